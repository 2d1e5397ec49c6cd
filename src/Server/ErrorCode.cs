namespace Server;

/// <summary>The <c>ec</c> of a reply; a reply with an error carries no payload.</summary>
public enum ErrorCode
{
    Ok = 0,
    /// <summary>The payload is not the message the code expects.</summary>
    BadRequest = 1,
    /// <summary>Scores and rank need a signed-in player.</summary>
    NotSignedIn = 2,
    UnknownCode = 3,
    /// <summary>Everything but Hello waits for encryption.</summary>
    HandshakeRequired = 4,
    /// <summary>A second Hello on an encrypted connection.</summary>
    AlreadyEncrypted = 5,
    /// <summary>This connection has created as many new players as it may; existing names still sign in.</summary>
    TooManyPlayers = 6,
    /// <summary>The server could not reach its database, or its verifier failed on the run; the request may be repeated.</summary>
    Unavailable = 7,
    /// <summary>The name belongs to a player with a credential, and the sign-in did not carry it.</summary>
    NameTaken = 8,
    /// <summary>Too many requests for now (sign-ins of this connection or address, scores of this player); repeat after a pause.</summary>
    TryLater = 9,
    /// <summary>The replay of the run's recording did not end with the score sent (or there was no usable recording).</summary>
    NotVerified = 10,
    /// <summary>The server holds no game of the version the score names, so it cannot replay the run.</summary>
    UnknownVersion = 11,
}
