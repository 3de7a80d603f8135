using SmallCity.Platform;

namespace SmallCity.Frontend;

/// <summary>
/// Marks a mission tile under the level-selection list. Tile i (in hierarchy order) is mission i + 1; its second
/// child holds the label and a button lies somewhere under it.
/// </summary>
public sealed class LevelTile : Behaviour
{
}
