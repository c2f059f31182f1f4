namespace Karst.StoreSdk;

/// <summary>Asks the player for the store account to log in with: a dialog in a window, a fixed answer in a headless run.</summary>
public interface ILoginPrompt
{
    /// <summary>
    /// Asks for the account name. Called on the thread that called <see cref="StoreClient.LoginAsync"/>;
    /// the task completes when the player has answered or cancelled.
    /// </summary>
    Task<LoginPromptResult> AskAccountAsync(CancellationToken cancellationToken);
}
