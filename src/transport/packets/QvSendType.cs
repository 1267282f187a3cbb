namespace Qelvo;

/// <summary>How a data datagram is addressed; the value is also byte 1 of the datagram.</summary>
public enum QvSendType
{
    All = 0,
    Server = 1,
    Others = 2,
    TargetIP = 3,
}
