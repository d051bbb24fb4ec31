namespace Qelvane;

/// <summary>What a host command may do when scene content (a hotspot, a cutscene) sends it.</summary>
public enum QelSceneCommandRule
{
    /// <summary>Scene content may send it as the host does.</summary>
    Allowed,
    /// <summary>Ends or pauses the player; that is the host app's call alone.</summary>
    EndsOrPausesPlayer,
    /// <summary>Moves the folder that the scene's own relative file names are kept inside.</summary>
    SetsDataFolder,
    /// <summary>Writes a file: from a scene only a plain file name, written into the screenshot folder.</summary>
    WritesScreenshot,
    /// <summary>Replaces the main scene: refused while the scene that asks is still starting.</summary>
    LoadsScene,
}
