namespace Karst;

/// <summary>
/// Base of the shell's process-wide services: the one instance of <typeparamref name="T"/> is made on
/// the first read of <see cref="Instance"/> and kept for the life of the process.
/// </summary>
/// <remarks>
/// Main thread: the first read is not guarded against a second thread making another instance, so
/// each service is first obtained on the main thread; other threads may read it afterwards.
/// </remarks>
public class Singleton<T> where T : Singleton<T>, new()
{
    private static T? instance;

    /// <summary>The process-wide instance, made with the constructor without arguments on first use.</summary>
    public static T Instance => instance ??= new T();
}
