using System.Text;

namespace nLoom.Core.Content.Tests;

/// <summary>Inputs made in code: seeded random bytes and repetitive text.</summary>
public static class TestData
{
    public static byte[] Random(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Text-like bytes: words from a small vocabulary in seeded order, which every codec shrinks.</summary>
    public static byte[] Text(int length, int seed = 2)
    {
        string[] words = ["battle", "tile", "general", "wave", "monster", "skill", "buff", "the", "of", "and", "\n"];
        var random = new Random(seed);
        var text = new StringBuilder(length + 16);
        while (text.Length < length)
        {
            text.Append(words[random.Next(words.Length)]).Append(' ');
        }

        return Encoding.ASCII.GetBytes(text.ToString(0, length));
    }

    public static byte[] Input(string kind) => kind switch
    {
        "empty" => [],
        "one byte" => [0x5A],
        "random" => Random(256 * 1024),
        "text" => Text(1024 * 1024),
        _ => throw new ArgumentException(kind),
    };
}
