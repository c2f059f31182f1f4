namespace Karst;

/// <summary>Deletes the update's own files (partial downloads, scratch copies) where a failure to delete loses nothing.</summary>
internal static class FileRemoval
{
    /// <summary>Deletes <paramref name="path"/>; a file that cannot be deleted is logged as a warning and left.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.PrintWarning($"'{path}' could not be deleted: {e.Message}");
        }
    }
}
