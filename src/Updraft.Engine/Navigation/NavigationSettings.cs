namespace Updraft.Engine.Navigation;

/// <summary>
/// How the game builds its levels' navigation grids; a level can override the cell size, add obstacle
/// tags and fix its bounds with a <see cref="PathGridSettings"/> component.
/// </summary>
public sealed record NavigationSettings
{
    public const float DefaultCellSize = 0.5f;
    public const float DefaultMargin = 4f;

    /// <summary>Side of one grid cell in world units, 0.5 to 1: smaller threads narrower gaps, larger searches faster.</summary>
    public float CellSize { get; init; } = DefaultCellSize;

    /// <summary>Tags of the objects whose solid colliders block cells in every level; the game names them.</summary>
    public IReadOnlyList<string> ObstacleTags { get; init; } = [];

    /// <summary>
    /// Tags of the objects paths start or end at besides the path requesters (a finish, the planes that
    /// are raced or hunted): a grid that covers only what a level holds must reach them.
    /// </summary>
    public IReadOnlyList<string> LandmarkTags { get; init; } = [];

    /// <summary>
    /// Free space kept around what the grid must cover (the obstacles, the landmarks and every object
    /// with a path requester), so a plane just beside the outermost wall is still on the grid.
    /// </summary>
    public float Margin { get; init; } = DefaultMargin;

    /// <summary>Where searches run; tests that want each answer in the next frame use the synchronous mode.</summary>
    public PathServiceMode Mode { get; init; } = PathServiceMode.Background;

    /// <summary>Refuses values that would make every grid unusable, naming the setting.</summary>
    public void Validate()
    {
        if (!(CellSize >= NavGrid.MinCellSize && CellSize <= NavGrid.MaxCellSize))
            throw new ArgumentOutOfRangeException(nameof(CellSize), CellSize,
                $"The navigation cell size must be between {NavGrid.MinCellSize} and {NavGrid.MaxCellSize} world units.");
        if (!(Margin >= 0 && float.IsFinite(Margin)))
            throw new ArgumentOutOfRangeException(nameof(Margin), Margin, "The navigation margin must be a finite number of world units, 0 or more.");
        if (ObstacleTags is null || ObstacleTags.Any(string.IsNullOrEmpty))
            throw new ArgumentException("The navigation obstacle tags must be non-empty names.", nameof(ObstacleTags));
        if (LandmarkTags is null || LandmarkTags.Any(string.IsNullOrEmpty))
            throw new ArgumentException("The navigation landmark tags must be non-empty names.", nameof(LandmarkTags));
        if (!Enum.IsDefined(Mode))
            throw new ArgumentOutOfRangeException(nameof(Mode), Mode, "Unknown path service mode.");
    }
}
