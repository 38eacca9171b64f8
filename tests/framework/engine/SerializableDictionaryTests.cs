/*
 * Checks that a SerializableDictionary survives JSON as two parallel lists, keeping insertion
 * order, and that repeated keys are refused.
 */
using RunaEngine;

namespace nLoom.Engine.Tests;

public class SerializableDictionaryTests
{
    [Fact]
    public void The_map_is_stored_in_its_own_order_and_read_back_pair_by_pair_up_to_the_shorter_list()
    {
        var map = new SerializableDictionary<string, int> { ["b"] = 1, ["a"] = 2 };
        Assert.Equal("""{"_keys":["b","a"],"_values":[1,2]}""", EngineJson.ToJson(map));
        var copy = new SerializableDictionary<string, int>(map);
        Assert.Equal(map, copy);
        // Two keys meet one value, so "a" pairs with 5 and "b", having no partner, is dropped
        // without an exception.
        Assert.Equal(["a"], EngineJson.FromJson<SerializableDictionary<string, int>>("""{"_keys":["a","b"],"_values":[5]}""").Keys);
        Assert.Throws<ArgumentException>(() => EngineJson.FromJson<SerializableDictionary<string, int>>("""{"_keys":["a","a"],"_values":[1,2]}"""));
    }
}
