namespace Orvane.Supervisor;

/// <summary>What the operator last asked of a device's application.</summary>
public enum SupervisionClientStatus
{
    IDLE = 0,
    START = 1,
    KILL = 2,
    RESTART = 3,
}
