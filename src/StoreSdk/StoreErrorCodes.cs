namespace Karst.StoreSdk;

/// <summary>The error codes of <see cref="StoreSdkException"/>. The store service reports its refusals with these codes too.</summary>
public static class StoreErrorCodes
{
    /// <summary>The SDK was used before it was initialised.</summary>
    public const int NotInitialized = 80001;

    /// <summary>The player cancelled the login.</summary>
    public const int LoginCancelled = 80002;

    /// <summary>The store service could not be reached, its certificate was refused, or it did not answer in time.</summary>
    public const int NetworkError = 80003;

    /// <summary>The store refused the game's client ID or client token.</summary>
    public const int ClientRefused = 80004;

    /// <summary>No user is logged in, or the session has ended.</summary>
    public const int NotLoggedIn = 80005;

    /// <summary>The store's reply was not the JSON the protocol defines.</summary>
    public const int BadReply = 80006;

    /// <summary>The account name was empty or refused.</summary>
    public const int InvalidAccount = 80007;
}
