namespace RunaEngine;

internal static class LocalFiles
{
    /// <summary>Deletes a file if it is there; a file that cannot be deleted is left (the caller has already failed).</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
