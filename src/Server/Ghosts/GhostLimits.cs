using Tarnhollow.Protocol;

namespace Tarnhollow.Server.Ghosts;

/// <summary>The caps the ghost rooms hold every client to.</summary>
public static class GhostLimits
{
    /// <summary>Largest message the game's socket reads; nothing we send may pass it.</summary>
    public const int MaxOutgoing = 16384;

    /// <summary>Largest incoming message: a VoiceFrames of six frames and a full packet is 4374 bytes.</summary>
    public const int MaxIncoming = 5120;

    /// <summary>Longest bike id we pass on.</summary>
    public const int MaxBike = 32;

    /// <summary>
    /// A cleaned nick is at most 16 UTF-16 units, so at most 48 UTF-8 bytes; a peer record is
    /// id, two strings and four bytes.
    /// </summary>
    public const int MaxPeerBytes = 4 + 1 + 3 * GhostProtocol.MaxNick + 1 + MaxBike + 4;

    /// <summary>
    /// Members of one room, so that a Welcome listing all the others stays within MaxOutgoing:
    /// 7 + 127 × MaxPeerBytes is 11,437 bytes.
    /// </summary>
    public const int MaxMembers = 128;

    /// <summary>Members of one room that may send; the rest only listen.</summary>
    public const int MaxLive = 16;

    /// <summary>Relayed messages per second a member may send, and the burst it may save up.</summary>
    public const double RelayRate = 24, RelayBurst = 48;

    /// <summary>Relayed messages waiting for one slow receiver before more are dropped for it.</summary>
    public const int MaxQueuedRelays = 256;

    /// <summary>Bytes of relayed messages waiting for one slow receiver: a full outbox of voice would be over a megabyte.</summary>
    public const int MaxQueuedRelayBytes = 128 * 1024;

    /// <summary>Rooms at once; past it a new room is refused like a full one.</summary>
    public const int MaxRooms = 10_000;

    /// <summary>A frame this far from the origin on any axis (metres) is no ride on any mountain.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>Time a new connection has to say Hello.</summary>
    public static readonly TimeSpan HelloTimeout = TimeSpan.FromSeconds(10);

    public const int ClosePolicy = 1008, CloseTooBig = 1009, CloseRoomFull = 4004;
}
