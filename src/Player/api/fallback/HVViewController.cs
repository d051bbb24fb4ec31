/*
 * Draws a plain header and footer over the player and turns clicks and the back key into player
 * actions. DidCreate fixes the scale and the label texts once; Update then recomputes the bar and
 * button rectangles from the screen size, and OnGUI draws from those rectangles. The footer rows
 * are built anew on each draw as FallbackRow objects whose buttons carry their own actions. Those
 * actions mostly go out as named commands through Send, and the events that come back through
 * didTriggerEvent set the flags that choose the buttons of the next draw.
 */
using Engine;

namespace Qelvane;

/// <summary>
/// Minimal on-screen controls for running the player without a host interface (development, demos): a header with
/// a back button and a footer with the context switch, the main scene's layouts, on-table controls and the building's
/// floors and variations, plus the device back key. It is the shared navigation handler, so its back button and the
/// back key walk the go-back history. What it does to the player goes by name through the API's commands.
/// </summary>
public class HVViewController : QelNavigationHandler
{
    public const string k_TemplateName = "QelViewController";
    public const string k_FontName = "HelveticaNeueLight";

    /// <summary>Draw the bars; set by the template only.</summary>
    public bool guiEnabled;
    public bool forceTouchInput;

    Camera? _camera;
    /// <summary>
    /// Filled once in DidCreate, so a later change in what the host's getString answers does not
    /// reach the buttons.
    /// </summary>
    string _sTouchString = "", _sOnTableString = "", _sGyroOnString = "", _sGyroOffString = "";
    /// <summary>
    /// Set by Update in screen pixels, except that the two button rectangles count from the corner
    /// of their bar. They are empty until the first Update.
    /// </summary>
    Rect _rHeader, _rFooter, _rBackButton, _rModeButton;
    float _scale = 1f;
    Texture2D? _tBackground, _tButton;
    FallbackButtonStyle? _sButton;
    // Drawing inside a bar counts from the bar's corner.
    Rect _group;

    /// <summary>
    /// Follow the player's events and not the clicks: a button that sends a command keeps its text
    /// until the matching event arrives.
    /// </summary>
    public bool ontableIsPaused, isCreatingTrigger, inCustomTracking;
    public string triggerQuality = "";

    public Rect headerRect => _rHeader;
    public Rect footerRect => _rFooter;
    public Rect backButtonRect => _rBackButton;
    public Rect modeButtonRect => _rModeButton;
    public float scale => _scale;
    public string touchLabel => _sTouchString;
    public string onTableLabel => _sOnTableString;
    public string gyroOnLabel => _sGyroOnString;
    public string gyroOffLabel => _sGyroOffString;
    public FallbackButtonStyle? buttonStyle => _sButton;

    /// <summary>Makes the controls from their template unless a navigation handler exists already.</summary>
    public static void Create()
    {
        // Any navigation handler counts here, not only this class, so a host's own handler keeps
        // these controls from being made.
        if (shared != null) return;
        if (ruvamo.runtime.RMFactory.InstantiateFromResource(k_TemplateName) == null) Qel.LogError("no template " + k_TemplateName);
    }

    protected override void DidCreate()
    {
        base.DidCreate();
        QelApi.ForceTouchInput = true;
        _camera = Node.GetComponent<Camera>();
        if (_camera != null)
        {
            // With an empty culling mask the camera draws no scene objects, and clearing only
            // depth keeps the picture already on the screen behind the bars.
            _camera.CullingMask = 0;
            _camera.ClearFlags = CameraClearFlags.Depth;
        }
        var hostScale = QelApi.ScreenScale;
        // A host without an answer (or a nonsense one) gets the controls at their plain size.
        _scale = hostScale > 0f && float.IsFinite(hostScale) ? hostScale : 1f;
        _sTouchString = Label("qel.loc.touch", "Touch");
        _sOnTableString = Label("qel.loc.ontable", "On Table");
        _sGyroOnString = Label("qel.loc.gyro.on", "Use Motion");
        _sGyroOffString = Label("qel.loc.gyro.off", "Use Touch");
    }

    /// <summary>
    /// Asks the host for a text and falls back to the preset on null or on an exception, so a
    /// failing host callback cannot stop DidCreate halfway.
    /// </summary>
    static string Label(string id, string preset)
    {
        try
        {
            return QelApi.getString(id, preset) ?? preset;
        }
        catch (Exception e)
        {
            Qel.LogError("getString " + id + ": " + e.Message);
            return preset;
        }
    }

    protected override void Update()
    {
        var s = _scale;
        var screen = World.Current.Screen;
        float width = screen.Width, height = screen.Height;
        // At scale 2 on a 1000 by 600 screen the back button is 192 by 64 at (12, 12), the mode
        // button starts at x = 1000 - 192 - 12 = 796, and the footer starts at y = 600 - 88 = 512.
        _rBackButton = new Rect(6f * s, 6f * s, 96f * s, 32f * s);
        _rModeButton = new Rect(width - 96f * s - 6f * s, _rBackButton.Y, _rBackButton.Width, _rBackButton.Height);
        _rHeader = new Rect(0f, 0f, width, 44f * s);
        _rFooter = new Rect(0f, height - 44f * s, width, 44f * s);

        // Does not look at guiEnabled, so the back key works while the bars are hidden.
        if (World.Current.Input.GetKeyDown(KeyCode.Escape))
        {
            if (HasGoBackAction)
            {
                GoBackAction();
            }
            else
            {
                Qel.Log("Navigation: NO UNDO -> finishActivity");
                QelApi.finishActivity();
            }
        }
    }

    protected override void OnGUI()
    {
        if (!guiEnabled) return;
        EnsureStyle();
        Gui.Box(_rHeader, "");
        // Must be set before the matching draw method, because StyledButton adds this corner to
        // its rectangle.
        _group = _rHeader;
        OnDrawHeader();
        Gui.Box(_rFooter, "");
        _group = _rFooter;
        OnDrawFooter();
        _group = default;
    }

    void EnsureStyle()
    {
        _tBackground ??= QelUtil.CreateTexture(4, 4, new Color(0f, 0f, 0f, 0.5f), true);
        _tButton ??= QelUtil.CreateTexture(4, 4, new Color(1f, 1f, 1f, 0.25f), true);
        // Built on the first draw and then kept, so the scale has to be final by then. Halves
        // round up: scale 0.875 gives 10.5 and so size 11, where default rounding would give 10.
        _sButton ??= new FallbackButtonStyle
        {
            normalBackground = _tBackground,
            hoverBackground = _tButton,
            activeBackground = _tButton,
            font = World.Current.Resources.Load<EngineObject>(k_FontName),
            fontSize = (int)MathF.Round(12f * _scale, MidpointRounding.AwayFromZero),
        };
    }

    /// <summary>
    /// Turns a rectangle counted from the bar's corner into screen pixels: (796, 12) in a footer at
    /// y = 512 becomes (796, 524).
    /// </summary>
    Rect InGroup(Rect r) => new(_group.X + r.X, _group.Y + r.Y, r.Width, r.Height);

    bool StyledButton(Rect rect, string text)
    {
        var previous = Gui.FontSize;
        // The font size is shared by everything drawn through Gui, so the previous value is put
        // back after the button.
        Gui.FontSize = _sButton?.fontSize ?? previous;
        var clicked = Gui.Button(InGroup(rect), text);
        Gui.FontSize = previous;
        return clicked;
    }

    /// <summary>
    /// Falls back to the default size before the first draw, so the public row methods also work
    /// without one.
    /// </summary>
    int styledFontSize => _sButton?.fontSize ?? Gui.DefaultFontSize;

    protected virtual void OnDrawHeader()
    {
        if (HasGoBackAction && StyledButton(_rBackButton, "Back")) GoBackAction();
    }

    protected virtual void OnDrawFooter()
    {
        DrawModeButton();

        // FallbackRow draws in screen pixels and knows nothing of the group, so the footer's
        // corner is added here, once for both rows.
        var area = InGroup(new Rect(0f, 0f, _rFooter.Width, _rFooter.Height));
        var rowHeight = MathF.Round(styledFontSize + FallbackRow.k_Padding);
        var y = area.Y;
        if (QelApi.hasMainScene)
        {
            LayoutRow().Draw(new Rect(area.X, y, area.Width, rowHeight));
            y += rowHeight;
        }
        // Takes the top of the footer when there is no main scene. At scale 2 a row is 24 + 8 = 32
        // high, so two rows use 64 of the footer's 88.
        BuildingRow().Draw(new Rect(area.X, y, area.Width, rowHeight));
    }

    void DrawModeButton()
    {
        switch (QelApi.context)
        {
            case QelApi.Context.Ego:
                // The text names what a click will switch to, so the motion text shows while touch
                // is active. This case changes only the camera's input and leaves the context
                // alone.
                if (StyledButton(_rModeButton, QelGyroCamera.TouchActive ? _sGyroOnString : _sGyroOffString))
                    QelGyroCamera.TouchActive = !QelGyroCamera.TouchActive;
                break;
            case QelApi.Context.Touch:
                if (StyledButton(_rModeButton, _sOnTableString)) SwitchToOnTable();
                break;
            case QelApi.Context.OnTable:
                if (StyledButton(_rModeButton, _sTouchString)) QelApi.requestContext(QelApi.Context.Touch);
                break;
        }
    }

    void SwitchToOnTable()
    {
        // Edit flags and commands go ahead of the context request. Send only logs a missing API,
        // so the request is made even then.
        QelApi.SceneEditEnabled = true;
        QelApi.SceneEditAllowScale = true;
        QelApi.SceneEditAllowRotate = true;
        Send("setPlaneOrientation", "2");
        Send("unsetLifesizeForOnTable", null);
        QelApi.requestContext(QelApi.Context.OnTable);
    }

    /// <summary>The row of the main scene's layouts and the on-table controls.</summary>
    public FallbackRow LayoutRow()
    {
        var row = new FallbackRow();
        var styled = styledFontSize;
        var plain = Gui.DefaultFontSize;
        var scene = QelApi.mainScene;
        if (scene != null)
        {
            foreach (var layout in scene.layouts)
            {
                if (layout == null) continue;
                // Declared inside the loop so that each button's action keeps its own name.
                var name = layout.name ?? "";
                row.Button(name, styled, () => Send("setSceneLayout", name));
            }
        }
        // Shares the spare width equally with the flexible space at the row's end: 800 wide with
        // 500 of fixed items leaves 150 for each.
        row.FlexibleSpace();
        if (ontableIsPaused) row.Button("Unpause", plain, () => Send("unpauseOnTable", null));
        else row.Button("Pause", plain, () => Send("pauseOnTable", null));
        if (isCreatingTrigger)
        {
            row.Button("Stop Creating Marker", plain, () => Send("stopOnTableMarkerCreator", null));
            row.Label("Marker Quality: " + triggerQuality, plain);
            row.Button("Create Marker", plain, () => Send("createMarkerForOnTable", null));
        }
        else
        {
            row.Button("Start Creating Marker", plain, () => Send("startOnTableMarkerCreator", null));
        }
        if (QelApi.context is QelApi.Context.OnTable or QelApi.Context.Lifesize)
        {
            if (QelApi.LifesizeEnabled) row.Button("Unset Lifesize", plain, () => Send("unsetLifesizeForOnTable", null));
            else row.Button("Set Lifesize", plain, () => Send("setLifesizeForOnTable", null));
            row.Button("Reset", plain, () => Send("resetEditedScene", null));
        }
        row.FlexibleSpace();
        return row;
    }

    /// <summary>The row of the building's floors and variations; empty without a building.</summary>
    public FallbackRow BuildingRow()
    {
        var row = new FallbackRow();
        var styled = styledFontSize;
        var controller = QelBuildingController.sharedController;
        var building = controller.building;
        // Relies on the controller counting no floors or variations when it has no building;
        // otherwise the null building would be read.
        for (var i = 0; i < controller.numberOfFloors; i++)
        {
            // A for loop has one variable for all its passes, so without this copy every button of
            // a three-floor building would ask for floor 3.
            var index = i;
            var floor = building!.floors[i];
            // A missing floor still gets a button, without text, which keeps the buttons in step
            // with the floor indices.
            row.Button(Exists(floor) ? floor.Node.Name : "", styled, () => QelBuildingController.sharedController.SetFloorFloorplan(index, true));
        }
        row.Space(10f);
        for (var i = 0; i < controller.numberOfVariations; i++)
        {
            var index = i;
            var variation = building!.buildingVariations[i];
            row.Button(variation?.name ?? "", styled, () => QelBuildingController.sharedController.SetVariation(index));
        }
        row.FlexibleSpace();
        return row;
    }

    static void Send(string command, string? parameter)
    {
        // Logs only a missing API; any other result is dropped here.
        if (QelHostCommands.Send(command, parameter) == QelCommandResult.NoApi)
            Qel.LogError("no API object to send " + command + " to");
    }

    public override void didTriggerEvent(QelApi.Event eventCode, string? param)
    {
        switch (eventCode)
        {
            case QelApi.Event.CAMERA_PAUSED: ontableIsPaused = true; break;
            case QelApi.Event.CAMERA_UNPAUSED: ontableIsPaused = false; break;
            case QelApi.Event.ONTABLE_CUSTOM_STARTED: inCustomTracking = true; break;
            case QelApi.Event.ONTABLE_CUSTOM_STOPPED: inCustomTracking = false; break;
            case QelApi.Event.ONTABLE_CREATE_TRACKABLE_START: isCreatingTrigger = true; break;
            case QelApi.Event.ONTABLE_CREATE_TRACKABLE_STOP: isCreatingTrigger = false; break;
            case QelApi.Event.ONTABLE_CREATE_TRACKABLE_QUALITY: triggerQuality = param ?? ""; break;
            // A finished marker ends creation and starts custom tracking in one step, without
            // waiting for the separate stop and start events.
            case QelApi.Event.ONTABLE_CREATED_TRACKABLE:
                isCreatingTrigger = false;
                inCustomTracking = true;
                break;
        }
    }
}
