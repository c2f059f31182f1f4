namespace Brin;

/// <summary>
/// The outcome of an HTTP request of <see cref="HttpHelper"/>: <paramref name="execCode"/> 0 when a
/// reply was read (then <paramref name="callbackJsonData"/> is its body), 1 on failure (then it is a
/// failure text); <paramref name="callBackParas"/> is the state object given to the request, unchanged.
/// </summary>
public delegate void HttpAsyncCallback(int execCode, string callbackJsonData, object? callBackParas);
