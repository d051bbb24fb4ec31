/*
 * Turns host commands, each with at most one string parameter, into calls on the showroom
 * managers. A null parameter or path is treated as empty. Multi-part parameters are split at
 * commas without any escaping, so a comma inside a path or token moves the parts after it. Checks
 * on part counts and flags run before the manager is called, so a refused command changes nothing
 * there.
 */
namespace Qelvane;

// Host commands of the showroom and the virtual showroom: the parameter is split here and the module's singleton
// (made when missing) does the work and sends its own events. A part that cannot be read fails the command with a
// log line and no reply.
public partial class QelApi
{
    // ---- showroom ----

    public void initializeAndStartShowroom(string? path)
    {
        Engine.Log.Warning("initializeAndStartShowroom: " + path);
        // The path is not split here; loadRoomModel reports an error if it contains a comma.
        HVShowroomManager.shared.initializeAndStartShowroom(path ?? "");
    }

    public void endShowroom()
    {
        Engine.Log.Warning("endShowroom: ");
        // Reading shared makes a manager when none exists, so the stopped event is sent even then.
        // The manager destroys itself at the end, and the next showroom command makes a new one.
        HVShowroomManager.shared.endShowroom();
    }

    public void showroomActivateStartEgoPoi(string? path) => HVShowroomManager.shared.showroomActivateStartEgoPoi(path ?? "");

    /// <summary>"file,hierarchy path[,deactivateLights[,token]]"; deactivateLights defaults to true, the token to empty.</summary>
    public void loadProductInShowroom(string? parameter)
    {
        Engine.Log.Warning("loadProductInShowroom: " + parameter);
        var parts = (parameter ?? "").Split(',');
        // Null or empty input splits into one empty part and is refused here, as is a fifth part,
        // for example from a comma in the token.
        if (parts.Length is < 2 or > 4)
        {
            Qel.LogError("loadProductInShowroom needs a file, a hierarchy path and optionally deactivateLights and a token: '" + parameter + "'");
            return;
        }
        var deactivateLights = true;
        if (parts.Length >= 3)
        {
            // A null result means unreadable; the product is then not loaded at all, rather than
            // loaded with the default.
            if (ParseFlag(parts[2]) is not { } flag)
            {
                Qel.LogError("loadProductInShowroom: deactivateLights must be true or false, not '" + parts[2] + "'");
                return;
            }
            deactivateLights = flag;
        }
        var token = parts.Length == 4 ? parts[3] : "";
        HVShowroomManager.shared.showProduct(parts[0], parts[1], deactivateLights, token);
    }

    /// <summary>"token[,colour]". An "rgba(...)" colour carries commas of its own: everything after the token is the colour.</summary>
    public void popupInShowroom(string? parameter)
    {
        var parts = (parameter ?? "").Split(',');
        var manager = HVShowroomManager.shared;
        if (parts.Length == 2)
        {
            manager.PopUp(parts[0], parts[1]);
        }
        else if (parts.Length > 2 && parts[1].TrimStart().StartsWith("rgba", StringComparison.Ordinal))
        {
            // "chair, rgba(255, 0, 0, 1)" arrives as five parts; joining from index 1 restores the
            // commas, and the trim matters because the colour parser expects "rgba" at the very
            // start.
            manager.PopUp(parts[0], string.Join(",", parts, 1, parts.Length - 1).TrimStart());
        }
        else
        {
            // Reached with a token alone, or with more than two parts and no "rgba":
            // "chair,red,blue" flashes in inverse colours, with "red" ignored.
            manager.PopUp(parts[0], "");
        }
    }

    public void addContainerModelInShowroomToPath(string? parameter)
    {
        var parts = (parameter ?? "").Split(',');
        if (parts.Length < 3)
        {
            Qel.LogError("addContainerModelInShowroomToPath needs a container file, a hierarchy path and an anchor path: '" + parameter + "'");
            return;
        }
        HVShowroomManager.shared.addContainerModelToPath(parts[0], parts[1], parts[2]);
    }

    /// <summary>"image,hierarchy path[,destroyOldTextureBeforeLoadingNew]"; the flag is read only with exactly three parts.</summary>
    public void loadTextureInShowroom(string? parameter)
    {
        Engine.Log.Warning("loadTextureInShowroom: " + parameter);
        var parts = (parameter ?? "").Split(',');
        if (parts.Length < 2)
        {
            Qel.LogError("loadTextureInShowroom needs an image path and a hierarchy path: '" + parameter + "'");
            return;
        }
        // Stays false for four or more parts: "a.png,/room/wall,true,x" is not refused, and its
        // "true" goes unread.
        var destroyOld = false;
        if (parts.Length == 3)
        {
            if (ParseFlag(parts[2]) is not { } flag)
            {
                Qel.LogError("loadTextureInShowroom: destroyOldTextureBeforeLoadingNew must be true or false, not '" + parts[2] + "'");
                return;
            }
            destroyOld = flag;
        }
        HVShowroomManager.shared.loadTextureInShowroom(parts[0], parts[1], destroyOld);
    }

    /// <summary>
    /// Carries no information about which load ended; the manager tells from its own flags, room
    /// first, then container, else product.
    /// </summary>
    public void DoneLoadingProductInShowroom() => HVShowroomManager.shared.DoneLoadingProduct();

    public void highlightProductInShowroom(string? parameter)
    {
        var parts = (parameter ?? "").Split(',');
        if (parts.Length < 2)
        {
            Qel.LogError("highlightProductInShowroom needs a file and a feature token: '" + parameter + "'");
            return;
        }
        HVShowroomManager.shared.HighlightProduct(parts[0], parts[1]);
    }

    public void showShowroom() => HVShowroomManager.shared.ShowShowroom();

    // ---- virtual showroom ----

    public void initializeAndStartVirtualShowroom(string? path) => HVVirtualShowroomManager.shared.initializeAndStartVirtualShowroom(path ?? "");

    public void endVirtualShowroom() => HVVirtualShowroomManager.shared.endVirtualShowroom();

    /// <summary>
    /// Passed on whole, so a comma stays part of the path.
    /// </summary>
    public void showProductInVirtualShowroom(string? path) => HVVirtualShowroomManager.shared.showProduct(path ?? "");

    public void hideCurrentProductInVirtualShowroom() => HVVirtualShowroomManager.shared.hideCurrentProduct();
}
