using Game.Lua;
using Platform.Lua;
using RunaEngine;

namespace Game.Tests.Lua;

/// <summary>The allow-list as scripts meet it: classes by full name, bases with them, and nothing outside it.</summary>
[Collection(global::Game.Tests.App.EngineCollection.Name)]
public sealed class LuaBindListTests
{
    private static LuaState Started(LuaRig rig)
    {
        var manager = new LuaManager();
        manager.Create(rig);
        rig.Run(manager.Activate());
        return manager.GetLuaState()!;
    }

    [Fact]
    public void Listed_classes_resolve_by_full_name_and_unlisted_ones_are_nil()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", "function Main() end"));
        LuaState lua = Started(rig);
        (string Expression, object? Expected)[] cases =
        [
            ("tostring(typeof(Game.Game))", "Game.Game"),
            ("Game.GameConfig ~= nil and Game.GameConfig.New() ~= nil", true),
            ("Game.Utils.HandheldUtils ~= nil", true),
            ("Game.Battle.BattleService ~= nil and Game.Battle.BattleContext.New() ~= nil", true),
            // A nested class under its outer class.
            ("Game.Base.GameObjectPools.GameObjectPoolBuilder.CustomLoadAsyncRequest ~= nil", true),
            // A closed generic base of a listed class, bound with it.
            ("nLoom.Core.Base.BaseObject_BattleContext_AssemblyLoader_Boolean ~= nil", true),
            ("typeof(RunaEngine.GameObject) == typeof(RunaEngine.GameObject)", true),
            // The tile map library the level scripts edit maps with.
            ("MapInfoEditor.Runtime.TileDef.DefaultTileCols", 6.0),
            ("tostring(typeof(MapInfoEditor.Runtime.TileInfoBehaviour))", "MapInfoEditor.Runtime.TileInfoBehaviour"),
            ("MapInfoEditor.Runtime.TileInfo ~= nil and MapInfoEditor.Runtime.TileData ~= nil and MapInfoEditor.Runtime.PathData ~= nil and MapInfoEditor.Runtime.TileType ~= nil", true),
            ("tostring(typeof(Game.GameConfig))", "Game.GameConfig"),
            // Not listed: the application's file list, the battle's model, the runtime's reflection and files.
            ("Game.Lua.LuaFileList", null),
            ("Battle", null),
            ("System.Type", null),
            ("System.IO", null),
        ];
        foreach ((string expression, object? expected) in cases)
        {
            lua.DoString("result = " + expression);
            Assert.True(Equals(expected, lua["result"]), expression);
        }
        Assert.Throws<LuaException>(() => lua.DoString("typeof(Game)"));
    }

    [Fact]
    public void The_developer_console_is_bound_once_its_assembly_is_loaded()
    {
        Assert.NotNull(GameTypes.Register(AppContext.BaseDirectory));
        using var rig = new LuaRig(("Assets/Lua/Main.lua", "function Main() end"));
        LuaState lua = Started(rig);
        lua.DoString("console, panel = Game.Base.Console.Console ~= nil, Game.Base.Console.ConsoleBasePanel ~= nil");
        Assert.Equal(true, lua["console"]);
        Assert.Equal(true, lua["panel"]);
    }

    [Fact]
    public void A_destroyed_scene_object_is_nil_to_scripts()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", """
            function Main()
              held = RunaEngine.GameObject.New("held")
              other = RunaEngine.GameObject.New("other")
            end
            """));
        LuaState lua = Started(rig);
        EngineObject.DestroyImmediate(GameObject.Find("held")!);
        EngineObject.DestroyImmediate(GameObject.Find("other")!);
        lua.DoString("found = RunaEngine.GameObject.Find('held'); same = held == other");
        Assert.Null(lua["found"]);
        Assert.Equal(true, lua["same"]);
    }

    [Fact]
    public void The_crash_report_hooks_exist_in_development_builds_only()
    {
        bool hooks = typeof(LuaManager).GetMethod("CrashReportTest1") != null && typeof(LuaManager).GetMethod("CrashReportTest2") != null;
#if DEBUG
        Assert.True(hooks);
#else
        Assert.False(hooks);
#endif
    }

    [Fact]
    public void Reflection_reads_public_members_of_unbound_objects_and_nothing_else()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", "function Main() end"));
        LuaState lua = Started(rig);
        lua["message"] = new Unbound();
        lua.DoString("""
            local r = Platform.Lua.LuaReflection
            field, property = r.GetField(message, "Result"), r.GetField(message, "Text")
            opaque = message.Result
            ok, err = pcall(r.GetField, message, "_secret")
            """);
        Assert.Equal(2.0, lua["field"]);
        Assert.Equal("record", lua["property"]);
        Assert.Null(lua["opaque"]);
        Assert.Equal(false, lua["ok"]);
        Assert.Contains("no public field or property '_secret'", (string)lua["err"]!);
    }

    [Fact]
    public void Reflection_reads_the_items_of_lists_of_unbound_objects_within_their_bounds()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", "function Main() end"));
        LuaState lua = Started(rig);
        lua["cards"] = new List<Unbound> { new() { Result = 5 }, new() { Result = 7 } };
        lua["message"] = new Unbound();
        lua.DoString("""
            local r = Platform.Lua.LuaReflection
            count = r.GetField(cards, "Count")
            second = r.GetField(r.GetItem(cards, 1), "Result")
            beyond, beyondErr = pcall(r.GetItem, cards, 2)
            notList, notListErr = pcall(r.GetItem, message, 0)
            kinds, kindsErr = pcall(r.GetItem, r.GetField(message, "Names"), 0)
            """);
        Assert.Equal((2.0, 7.0), (lua["count"], lua["second"]));
        Assert.Equal(false, lua["beyond"]);
        Assert.Contains("outside the list of 2", (string)lua["beyondErr"]!);
        Assert.Equal(false, lua["notList"]);
        Assert.Contains("no list", (string)lua["notListErr"]!);
        Assert.Equal(true, lua["kinds"]);
    }

    [Fact]
    public void Reflection_reads_no_member_of_the_runtime_s_reflection_objects()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", "function Main() end"));
        LuaState lua = Started(rig);
        lua["message"] = new Unbound();
        // A type's assembly lists every type of the program; with one in hand a script could make any component
        // (GameObject:AddComponent takes a type) or read any object's members.
        string[] reads =
        [
            "r.GetField(typeof(Game.Game), 'Assembly')",
            "r.GetField(typeof(Game.Game), 'Name')",
            "r.GetField(message, 'Kind')",
            "r.GetField(message, 'Kinds')",
            "r.GetItem(r.GetField(message, 'Types'), 0)",
        ];
        foreach (string read in reads)
        {
            lua.DoString($"local r = Platform.Lua.LuaReflection; ok, err = pcall(function() return {read} end)");
            Assert.True(Equals(false, lua["ok"]), read);
            Assert.Contains("reflection", (string)lua["err"]!);
        }
    }

    public sealed class Unbound
    {
        public Type Kind => typeof(LuaState);

        public Type[] Kinds => [typeof(LuaState)];

        // A list of reflection objects is one too; a list of names is not.
        public List<object> Types => [typeof(LuaState)];

        public List<string> Names => ["a"];

        public int Result = 2;
#pragma warning disable CS0414
        private int _secret = 1;
#pragma warning restore CS0414

        public string Text => "record";
    }
}
