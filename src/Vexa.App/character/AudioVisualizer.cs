using Vexa.Platform;

namespace Vexa.App.Character;

/// <summary>Marks an element (a rectangle with an image) as one of the recording preview's bars.</summary>
public sealed class AudioVisualizer : Component
{
}
