namespace HotUpdateScripts;

/// <summary>
/// The content version whose code this build is: the content builder compiles version 2 with the
/// symbol CONTENT_V2 (see game/Versions/2 for its content changes).
/// </summary>
public static class ContentVersion
{
#if CONTENT_V2
    public const int Code = 2;
#else
    public const int Code = 1;
#endif
}
