namespace Brekko.Game.vehicles;

/// <summary>A motorbike: a car of its own kind, whose rider keeps its own damage.</summary>
public sealed class MotoController : CarController
{
}
