namespace Qelvo;

/// <summary>The role a network manager plays.</summary>
public enum QvNetworkType
{
    Server = 0,
    Client = 1,
    StereoPi = 2,
}
