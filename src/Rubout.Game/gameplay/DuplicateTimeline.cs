using Rubout.Platform.Scene;

namespace Rubout.Gameplay;

/// <summary>Marks an object of a level template that carries a copy of a timeline; it does nothing itself.</summary>
public sealed class DuplicateTimeline : Component
{
}
