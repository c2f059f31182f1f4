namespace Karst;

/// <summary>
/// The entry point of the text tables for record type <typeparamref name="U"/>: reads a table by name
/// and hands its records to a callback. Every request reads the table anew; the records arrive on a
/// later frame, once the table's text asset has loaded through the asset-bundle manager. One
/// instance per record type, made on first use. Main thread only.
/// </summary>
public sealed class TXTReadManager<U> : Singleton<TXTReadManager<U>> where U : class
{
    /// <summary>The asset path of a table, with {0} for the name the caller gives.</summary>
    public readonly string m_FilePath = TXTTables.PathPattern;

    /// <summary>Reads table <paramref name="_filePath"/> and hands all its records, in file order, to <paramref name="_csvReadCB"/>.</summary>
    public static void GetData(string _filePath, CsvReadArrayCallBack<U>? _csvReadCB) => Instance._GetData(_filePath, _csvReadCB);

    /// <summary>Reads table <paramref name="_filePath"/> and hands the record of ID <paramref name="_id"/> (or none) to <paramref name="_Singledata"/>.</summary>
    public static void GetSingleData(string _filePath, int _id, CsvReadSingleCallBack<U>? _Singledata) =>
        Instance._GetSingleData(_filePath, _id, _Singledata);

    public void _GetData(string _filePath, CsvReadArrayCallBack<U>? _csvReadCB) =>
        GetTXTDataCache(_filePath).GetData(AssetPath(_filePath), _csvReadCB);

    public void _GetSingleData(string _filePath, int _id, CsvReadSingleCallBack<U>? _Singledata) =>
        GetTXTDataCache(_filePath).GetSingleData(AssetPath(_filePath), _id, _Singledata);

    /// <summary>A new, empty cache for one request: no cache outlives its request, so the table's name does not matter.</summary>
#pragma warning disable IDE0060 // Script code sees this signature with the table's name; it stays.
    public TXTDataCache<U> GetTXTDataCache(string _filePath) => new();
#pragma warning restore IDE0060

    private string AssetPath(string name) => string.Format(System.Globalization.CultureInfo.InvariantCulture, m_FilePath, name);
}
