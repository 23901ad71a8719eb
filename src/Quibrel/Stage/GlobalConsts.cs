/*
 * Keeps each scene name in one compile-time constant, so callers share a single spelling and code
 * built against it needs recompiling after a change.
 */
namespace Quibrel.Stage;

/// <summary>The names of the game's scenes.</summary>
public static class GlobalConsts
{
    public const string SCENE_LOADING = "Loading";
    public const string SCENE_HOME = "HomeScene";
    public const string SCENE_MAP_SELECT = "MapSelect";
    public const string SCENE_PLAY = "PlayScene";
    public const string SCENE_WORLD_SELECT = "WorldSelect";
    public const string SCENE_EDITOR = "EditorScene";
    public const string SCENE_COMMUNITY = "CommunityScene";
}
