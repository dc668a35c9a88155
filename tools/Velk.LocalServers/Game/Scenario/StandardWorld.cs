namespace Velk.LocalServers.Game.Scenario;

/// <summary>The local default's scripted game: every feature the sample's server plays, in one place.</summary>
public static class StandardWorld
{
    /// <summary>A world with the sample's features; the caller attaches it (through the scene script) and drives its clock.</summary>
    public static SceneWorld Create()
    {
        var world = new SceneWorld();
        // features register here, one line each, in the order they answer frames
        world.Features.Add(new MoveFeature());
        world.Features.Add(new PortalFeature());
        world.Features.Add(new CombatFeature());
        world.Features.Add(new MonstersFeature());
        world.Features.Add(new OtherPlayersFeature());
        world.Features.Add(new DropsFeature());
        world.Features.Add(new BuffsFeature());
        BuffsFeature.Wire(world);
        world.Features.Add(new ShowcaseFeature());
        return world;
    }
}
