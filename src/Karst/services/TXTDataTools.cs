using Karst.Bundles;
using Karst.Engine.Assets;
using Karst.Engine.Logging;

namespace Karst;

/// <summary>
/// One read of a text table: it keeps the callbacks and the table's path, loads the table's text
/// asset through the asset-bundle manager, parses it into records of <typeparamref name="U"/> and
/// delivers them. Nothing is thrown at the caller: every problem is logged, naming the table, and
/// a table that cannot be loaded or deciphered delivers no records. Main thread only.
/// </summary>
public sealed class TXTDataTools<U> where U : class
{
    /// <summary>The asset path of the table; it also names the table in messages.</summary>
    public string path = string.Empty;

    public CsvReadDicCallBack<U>? CsvReadDicCallBack;

    public CsvReadArrayCallBack<U>? CsvReadArrayCB;

    public CsvReadSingleCallBack<U>? CsvReadSingleCB;

    /// <summary>Whether the read was made for one record.</summary>
    public bool Single;

    /// <summary>The wanted ID of a single-record read; -1 until set.</summary>
    public int singleID = -1;

    /// <summary>Reads the table at <paramref name="_path"/> for all its records.</summary>
    public void ReadTxtData(string _path, CsvReadDicCallBack<U>? readCallBack, CsvReadArrayCallBack<U>? _csvReadArrayCB)
    {
        CsvReadDicCallBack += readCallBack;
        CsvReadArrayCB += _csvReadArrayCB;
        path = _path;
        Single = false;
        Load();
    }

    /// <summary>Reads the table at <paramref name="_path"/> for the record of ID <paramref name="_id"/>.</summary>
    public void ReadTxtSingleData(string _path, CsvReadDicCallBack<U>? readCallBack, CsvReadSingleCallBack<U>? _csvReadSingleCB, int _id)
    {
        CsvReadDicCallBack += readCallBack;
        CsvReadSingleCB += _csvReadSingleCB;
        path = _path;
        singleID = _id;
        Single = true;
        Load();
    }

    /// <summary>
    /// Parses a loaded table (deciphered first when the content is enciphered) into its records by ID,
    /// in file order. Reading stops at the first line whose ID is not an integer; a repeated ID keeps
    /// the first line; a cell that does not fit its field leaves the field at its default.
    /// </summary>
    public Dictionary<int, U> ReadTextAssset(TextAsset textAsset)
    {
        var result = new Dictionary<int, U>();
        var text = Encryption.Decrypt(textAsset.Text);
        if (text is null)
        {
            EngineLog.Error($"表 {path}: the table could not be deciphered (see the error before); no records are read.");
            return result;
        }
        var rows = ReadRows(text);
        var layout = TXTRecordLayout<U>.Instance;
        if (layout.CreateError is { } cannotCreate)
        {
            EngineLog.Error(path + ":" + cannotCreate);
            return result;
        }
        var fields = layout.Fields;
        // A dictionary that is only added to enumerates in the order of its additions: file order.
        foreach (var (id, cells) in rows)
        {
            var record = layout.Create();
            for (var j = 0; j < fields.Length; j++)
            {
                if (j >= cells.Length)
                {
                    EngineLog.Info(path + "  " + id + "  " + string.Join("|", cells));
                    ConversionError(fields[j], $"the line has no cell {j}", string.Empty);
                    continue;
                }
                try
                {
                    layout.Setters[j](record, cells[j]);
                }
                catch (FormatException e)
                {
                    ConversionError(fields[j], e.Message, cells[j]);
                }
            }
            result.Add(id, record);
        }
        return result;
    }

    /// <summary>Hands a parsed table to the dictionary callback, then the array callback, then (for a single-record read) the single-record callback.</summary>
    public void CallBack(Dictionary<int, U> getdic)
    {
        if (CsvReadDicCallBack is { } dictionary)
        {
            dictionary(getdic);
            CsvReadDicCallBack = null;
        }
        if (CsvReadArrayCB is { } array)
        {
            array([.. getdic.Values]);
            CsvReadArrayCB = null;
        }
        if (Single)
        {
            var record = getdic.TryGetValue(singleID, out var found) ? found : null;
            CsvReadSingleCB?.Invoke(record);
        }
    }

    /// <summary>Starts loading the table's text asset; the parsed records are delivered when it has loaded.</summary>
    private void Load()
    {
        var request = BundleManager.Instance.LoadAssetAsync(path, typeof(TextAsset));
        request.Completed += _ =>
        {
            Dictionary<int, U> records;
            try
            {
                if (request.Asset is TextAsset table)
                {
                    records = ReadTextAssset(table);
                }
                else
                {
                    EngineLog.Error($"表 {path}: the table could not be loaded: {request.Error}");
                    records = [];
                }
            }
            finally
            {
                request.Release();
            }
            CallBack(records);
        };
    }

    /// <summary>The cells of each line by ID, in file order; stops at a line whose ID is not an integer.</summary>
    private Dictionary<int, string[]> ReadRows(string text) =>
        TXTLines.Read(
            text,
            (lineNumber, id) => EngineLog.Error(path + ":" + $"line {lineNumber}: the ID \"{id}\" is not an integer; reading stops here."),
            (_, _) => EngineLog.Error("表 " + path + "第一列数据（ID）重复"))
        .ToDictionary(line => line.Id, line => (string[])line.Cells);

    private static void ConversionError(System.Reflection.FieldInfo field, string failure, string cell) =>
        EngineLog.Error("报错信息: " + failure + "  --》 \r\n  " + typeof(U).FullName + "  里的字段 ：" +
            field.FieldType.Name + " " + field.Name + "类型  对应不上值 " + cell);
}
