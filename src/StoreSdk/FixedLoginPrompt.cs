namespace Karst.StoreSdk;

/// <summary>A prompt for headless runs: answers every question at once with the same account, or cancels when it has none.</summary>
public sealed class FixedLoginPrompt : ILoginPrompt
{
    /// <summary>A prompt that cancels every login.</summary>
    public static FixedLoginPrompt Cancelling { get; } = new(null);

    /// <param name="account">The account to answer with; none cancels.</param>
    public FixedLoginPrompt(string? account)
    {
        Account = account;
    }

    public string? Account { get; }

    /// <summary>How many times the prompt was asked.</summary>
    public int Asked => asked;

    private int asked;

    public Task<LoginPromptResult> AskAccountAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        Interlocked.Increment(ref asked);
        return Task.FromResult(Account is null ? LoginPromptResult.Cancelled : LoginPromptResult.Entered(Account));
    }
}
