namespace Karst;

/// <summary>Receives all records of a table as an array, in file order.</summary>
public delegate void CsvReadArrayCallBack<U>(U[] _array);

/// <summary>Receives the dictionary from ID to record of a table.</summary>
public delegate void CsvReadDicCallBack<U>(Dictionary<int, U> _array);

/// <summary>Receives one record of a table, or none when the table has no record of the wanted ID.</summary>
public delegate void CsvReadSingleCallBack<U>(U? _data);
