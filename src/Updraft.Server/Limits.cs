namespace Updraft.Server;

/// <summary>What the server accepts from the network; anything beyond is refused and logged.</summary>
public static class Limits
{
    /// <summary>Largest TCP frame body; a length field above it closes the connection before anything is allocated.</summary>
    public const int MaxFrameLength = 64 * 1024;

    /// <summary>Smallest TCP frame body: the message id alone.</summary>
    public const int MinFrameLength = 4;

    /// <summary>Largest datagram read; longer ones are dropped unread.</summary>
    public const int MaxDatagramLength = 1200;

    /// <summary>The longest nickname, as the game's profile allows; a longer one, or one with control characters, closes the connection.</summary>
    public const int MaxNicknameLength = 16;

    public const int MaxTextLength = 256;

    public const int MaxLeaderboardTop = 100;

    public const int MaxDatagramsPerSecond = 200;

    /// <summary>Bytes of frames read from one client and not yet handled; beyond it the server stops reading that socket.</summary>
    public const int MaxInboxBytes = 16 * 1024;

    /// <summary>Frames of one client handled in a row before the game thread turns to the others.</summary>
    public const int FramesPerTurn = 8;

    /// <summary>Largest coordinate of a plausible position, and largest plausible speed, damage and enemy index.</summary>
    public const float MaxCoordinate = 100_000;

    public const float MaxSpeed = 1_000;

    public const int MaxDamage = 10_000;

    /// <summary>Bytes waiting to go out to one client; a client that lets more pile up is too slow to keep.</summary>
    public const int MaxQueuedSendBytes = 1024 * 1024;
}
