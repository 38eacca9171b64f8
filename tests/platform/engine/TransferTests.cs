using Quarn.Testing;

namespace RunaEngine.Tests;

public sealed class TransferTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Holds the body's last piece until the test lets it go, and notes how the transfer ended for it.
    /// </summary>
    private sealed class HeldSink : DownloadSink
    {
        public readonly ManualResetEventSlim Writing = new();
        public readonly ManualResetEventSlim Release = new();
        public bool? Completed;

        public override void Begin(long length)
        {
        }

        public override void Write(ReadOnlySpan<byte> data)
        {
            Writing.Set();
            Release.Wait(TimeSpan.FromSeconds(10));
        }

        public override void Complete(bool success) => Completed = success;
    }

    /// <summary>
    /// An abort that arrives while the last piece is being written, after the last check of the abort inside the
    /// copy loop, still ends the transfer as aborted: the body is discarded, not committed. A caller that aborts and
    /// then deletes the target must find nothing written behind its back.
    /// </summary>
    [Fact]
    public async Task An_abort_during_the_last_piece_discards_the_body()
    {
        string source = _folder.File("one-piece.bin");
        File.WriteAllBytes(source, new byte[1000]);
        var sink = new HeldSink();
        Transfer transfer = Transfer.Start(source, TransferTarget.Of(source, "/no-content-root"), WebRequest.MethodGet, null, null, sink, 0, 0);

        Assert.True(sink.Writing.Wait(TimeSpan.FromSeconds(10)), "the piece never arrived");
        transfer.Abort();
        sink.Release.Set();
        await transfer.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal((WebRequestResult.NetworkError, Transfer.Aborted, false), (transfer.Result, transfer.Error, sink.Completed));
    }
}
