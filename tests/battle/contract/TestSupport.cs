using nLoom.Core.Loggers;

namespace Quarn.Battle.Com.Tests;

internal static class Hex
{
    public static string Of(byte[] bytes) => Convert.ToHexString(bytes);

    public static byte[] Parse(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));
}

/// <summary>Captures the error entries logged under one tag while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> _entries = new();

    public LogCapture(string tagName)
    {
        Tag = new LogTag(tagName);
        Logger.OnLogReceived += Capture;
    }

    public LogTag Tag { get; }

    public IReadOnlyList<string> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToList();
            }
        }
    }

    private void Capture(Logger.LogContext context)
    {
        if (context.Tag.Equals(Tag))
        {
            lock (_entries)
            {
                _entries.Add(context.Content);
            }
        }
    }

    public void Dispose() => Logger.OnLogReceived -= Capture;
}
