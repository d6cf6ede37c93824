namespace Huewheel.Platform.Hosting;

/// <summary>What a host needs from the game: register its scenes and assets, and name the first scene.</summary>
public interface IGame
{
    /// <summary>Registers scenes, templates, clips and services' users on the fresh runtime.</summary>
    void Install(HostContext context);

    /// <summary>Build index of the scene to load first.</summary>
    int FirstScene(HostContext context);

    /// <summary>Ends what Install started (services, open files) once the host stops running frames.</summary>
    void Shutdown() { }
}
