using System.Text;

namespace Quarn.Bench.Content.Delivery;

/// <summary>Content-like input: words of a small vocabulary in seeded order, with a run of random bytes every 64 KiB.</summary>
internal static class DeliveryData
{
    public static byte[] Make(int length, int seed = 17)
    {
        string[] words = ["battle", "tile", "general", "wave", "monster", "skill", "buff", "{\"id\":", "\"level\":", "0.25", "\n"];
        var random = new Random(seed);
        var text = new StringBuilder(length + 16);
        while (text.Length < length)
        {
            text.Append(words[random.Next(words.Length)]).Append(' ');
        }

        byte[] bytes = Encoding.ASCII.GetBytes(text.ToString(0, length));
        for (int at = 0; at + 4096 <= length; at += 64 * 1024)
        {
            random.NextBytes(bytes.AsSpan(at, 4096));
        }

        return bytes;
    }
}
