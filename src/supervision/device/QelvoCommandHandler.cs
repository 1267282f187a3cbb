using Qelvo;

namespace Orvane.Supervisor;

/// <summary>The device's command handler, working through <see cref="IGameViewEncoder"/>.</summary>
public sealed class QelvoCommandHandler : AbstractCommandHandler<IGameViewEncoder>
{
}
