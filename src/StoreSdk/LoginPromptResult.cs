namespace Karst.StoreSdk;

/// <summary>The player's answer to a login prompt: an account name, or cancelled.</summary>
public readonly record struct LoginPromptResult
{
    private LoginPromptResult(bool isCancelled, string account)
    {
        IsCancelled = isCancelled;
        Account = account;
    }

    /// <summary>The player closed the prompt without logging in.</summary>
    public static LoginPromptResult Cancelled { get; } = new(true, string.Empty);

    public bool IsCancelled { get; }

    /// <summary>The account name entered; empty when cancelled.</summary>
    public string Account { get; }

    /// <summary>The player entered <paramref name="account"/>.</summary>
    public static LoginPromptResult Entered(string account)
    {
        ArgumentNullException.ThrowIfNull(account);
        return new(false, account);
    }
}
