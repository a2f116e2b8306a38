using Vexa.Platform;

namespace Vexa.App.Character;

/// <summary>Preview of a recorded question with its audio bars.</summary>
public class Visualizer : Component
{
}
