namespace Karst;

/// <summary>File helpers of the start-up: whole-file reads and writes that fail quietly, and deletes.</summary>
public static class DLLMgr
{
    public static string DllPath = MainScript.DLLPath;

    /// <summary>The whole file, or none when it cannot be read.</summary>
    public static byte[]? FileToByte(string fileUrl)
    {
        try
        {
            using var stream = new FileStream(fileUrl, FileMode.Open, FileAccess.Read, FileShare.Read);
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Creates or truncates the file and writes all bytes; false when that fails.</summary>
    public static bool ByteToFile(byte[] byteArray, string fileName)
    {
        try
        {
            using var stream = new FileStream(fileName, FileMode.Create, FileAccess.Write);
            stream.Write(byteArray);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Deletes a file of that name, else a folder of that name with everything in it, else nothing.</summary>
    public static void Delete(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        else if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    /// <summary>Development operation: enciphers the local build under the development key into the package file.</summary>
    public static void MakeBytes()
    {
        var bytes = FileToByte(DllPath);
        var cipher = bytes is null ? null : CryptoHelper.AesEncrypt(bytes, PlayerSettings.Current.DevelopmentKey);
        if (cipher is null || !ByteToFile(cipher, MainScript.PackagePath))
        {
            Log.PrintError("DLL转Byte[]出错！");
        }
    }
}
