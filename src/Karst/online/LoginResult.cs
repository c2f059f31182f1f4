namespace Brin;

/// <summary>A log-in reply of the game's servers.</summary>
public class LoginResult
{
    public string? sign;
    public long userid;
    public long currency;
}
