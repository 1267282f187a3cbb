using System.Net;
using System.Net.Sockets;

namespace Qelvo;

/// <summary>
/// What a component does with the datagrams its <see cref="DatagramEndpoint"/> receives, and with its faults.
/// Every call comes on the receiving thread; the endpoint itself logs nothing.
/// </summary>
public interface IDatagramListener
{
    /// <summary>One datagram, valid for this call only. <paramref name="socket"/> is the one it came in on, for a reply.</summary>
    void OnDatagram(ReadOnlySpan<byte> datagram, DatagramSource from, Socket socket);

    /// <summary>The socket could not be made.</summary>
    FaultReply OnBindFailed(Exception error);

    /// <summary>A receive failed (its time-out included), or handling the datagram threw. Not called once the loop is to end.</summary>
    FaultReply OnReceiveFailed(Exception error);

    /// <summary>The loop ended; <paramref name="fault"/> is what broke it when something unforeseen did.</summary>
    void OnEnded(Exception? fault);
}

/// <summary>The sender of a received datagram: its IPv4 address as a number, its socket address for a reply.</summary>
public readonly ref struct DatagramSource
{
    public DatagramSource(uint address, SocketAddress socketAddress)
    {
        Address = address;
        SocketAddress = socketAddress;
    }

    /// <summary>Most significant octet first: 1.2.3.4 is 0x01020304.</summary>
    public uint Address { get; }

    /// <summary>Reused by the next receive: copy what is to be kept.</summary>
    public SocketAddress SocketAddress { get; }

    public int Port => SocketAddress[2] << 8 | SocketAddress[3];

    /// <summary>The dotted text, for logs and events (cached per address).</summary>
    public string Text => QvAddress.ToText(Address);
}

public enum FaultAction
{
    /// <summary>Close the socket; the next pass makes a new one.</summary>
    Rebind,

    /// <summary>Go on with the same socket.</summary>
    KeepSocket,

    /// <summary>End the loop.</summary>
    End,
}

/// <summary>What the loop does after a fault, and how long it pauses first (so that a failing socket cannot spin a core).</summary>
public readonly record struct FaultReply(FaultAction Action, int PauseMs = 0)
{
    public static FaultReply Rebind(int pauseMs = 0) => new(FaultAction.Rebind, pauseMs);

    public static FaultReply KeepSocket(int pauseMs = 0) => new(FaultAction.KeepSocket, pauseMs);

    public static readonly FaultReply End = new(FaultAction.End);
}
