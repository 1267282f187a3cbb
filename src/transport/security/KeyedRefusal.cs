namespace Qelvo.Security;

/// <summary>Why a keyed message was refused; the endpoint counts these and logs them at its own pace.</summary>
public enum KeyedRefusal
{
    None = 0,
    /// <summary>Not a keyed message of the expected kind: plain traffic, or another kind's.</summary>
    NotKeyed,
    /// <summary>Shorter than its fixed fields, or larger than the destination.</summary>
    BadLength,
    /// <summary>The tag does not match: altered, or made without this site's key.</summary>
    BadTag,
    /// <summary>A counter or nonce already accepted, or too old for the window.</summary>
    Replayed,
    /// <summary>From an earlier session (console restarted, device restarted) than the one in force.</summary>
    StaleSession,
    /// <summary>A timestamp too far from this host's clock.</summary>
    OutOfTime,
    /// <summary>An answer to a request this host did not make.</summary>
    Unasked,
}
