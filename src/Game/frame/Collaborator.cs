using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>How a part reads a collaborator its scene's builder handed it.</summary>
internal static class Collaborator
{
    /// <summary>A collaborator whose object was destroyed counts as absent, as a destroyed singleton does.</summary>
    public static T? Present<T>(T? service) where T : class => service is EngineObject o && !o ? null : service;
}
