namespace Karst;

/// <summary>The records of one table request: <see cref="Datas"/> is missing until the read has delivered them. Main thread only.</summary>
public sealed class TXTDataCache<U> where U : class
{
    /// <summary>The records by ID; none until a read has delivered them.</summary>
    public Dictionary<int, U>? Datas;

    /// <summary>Starts a read whose records go to <paramref name="_csvReadCB"/>, or, once read, hands them over at once.</summary>
    public void GetData(string _filePath, CsvReadArrayCallBack<U>? _csvReadCB)
    {
        if (Datas is null)
        {
            new TXTDataTools<U>().ReadTxtData(_filePath, ReadDicCallBack, _csvReadCB);
        }
        else
        {
            _csvReadCB?.Invoke([.. Datas.Values]);
        }
    }

    /// <summary>Starts a read whose record of ID <paramref name="_id"/> goes to <paramref name="_Singledata"/>, or, once read, hands it over at once.</summary>
    public void GetSingleData(string _filePath, int _id, CsvReadSingleCallBack<U>? _Singledata)
    {
        if (Datas is null)
        {
            new TXTDataTools<U>().ReadTxtSingleData(_filePath, ReadDicCallBack, _Singledata, _id);
        }
        else
        {
            _Singledata?.Invoke(GetSingleData(_id));
        }
    }

    /// <summary>The record of ID <paramref name="_id"/>, or none.</summary>
    public U? GetSingleData(int _id) => Datas is not null && Datas.TryGetValue(_id, out var record) ? record : null;

    /// <summary>Keeps the records a read delivered.</summary>
    public void ReadDicCallBack(Dictionary<int, U> _datas) => Datas = _datas;
}
