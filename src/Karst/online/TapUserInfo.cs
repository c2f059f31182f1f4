namespace Karst;

/// <summary>The logged-in store user as script code receives it, written as JSON with the keys in this order.</summary>
public struct TapUserInfo
{
    public string name;
    public string avatar;
    public string openid;
    public string unionid;
}
