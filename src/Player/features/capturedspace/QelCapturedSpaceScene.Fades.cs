/*
 * Fades the active sweep's panorama on two viewer spheres and swaps the model's materials around
 * it. A hotspot activated outside the Ego context only records its sweep; entering Ego then fades
 * that sweep in, and a hotspot activated while in Ego crossfades to the new one. Viewer 0 holds
 * the current sweep, viewer 1 the outgoing one during a crossfade. The model takes the occluder
 * material only when a fade-in completes, and leaving Ego restores its own materials before the
 * panorama starts to fade.
 */
using Engine;

namespace Qelvane;

// The panorama on the viewer spheres: fade in at a sweep, fade out on leaving Ego, crossfade between sweeps.
public partial class QelCapturedSpaceScene
{
    QelTween? _fadeIn;

    public void didActivateTrigger(QelTrigger.Type triggerType, string triggerId, bool layoutChange)
    {
        // Triggers that are not sweep hotspots, or have no id, leave the current panorama alone.
        if (triggerId == null || !_panoById.ContainsKey(triggerId)) return;
        _activePano = triggerId;
        if (_viewingPano) Crossfade();
    }

    public void didEnterContext(QelApi.Context context)
    {
        if (context == QelApi.Context.Ego)
        {
            QelGyroCamera.gazeEnabled = true;
            QelGyroCamera.gazeInteractionEnabled = true;
            QelGyroCamera.gazeHideOnInteraction = false;
            _viewingPano = true;
            FadeIn(false);
            return;
        }
        // Restores only if a completed fade-in put the occluder on; leaving during the fade finds
        // the model's own materials still in place.
        if (_needsToRestoreMaterials) _meshMapping?.ResetMaterialsForRenderers();
        _viewingPano = false;
        _needsToRestoreMaterials = false;
        FadeOut();
    }

    static void SetAlpha(Material? material, float alpha)
    {
        if (material != null) material.Color = new Color(1f, 1f, 1f, alpha);
    }

    /// <summary>Decodes an image file into a texture; false (the texture unchanged) when it cannot be read or decoded.</summary>
    public static bool LoadTextureFromPath(Texture2D? texture, string? path)
    {
        if (texture == null || string.IsNullOrEmpty(path)) return false;
        var image = ImageDecoder.DecodeFile(path);
        if (!image.Ok) return false;
        ImageDecoder.Upload(image, texture);
        return true;
    }

    public void FadeIn(bool instant)
    {
        var viewer = _viewerPanos[0];
        Material? a = _viewerPanoMats[0], b = _viewerPanoMats[1];
        // An instant fade-in starts opaque, since during a crossfade the outgoing sphere in front
        // does the fading.
        SetAlpha(a, instant ? 1f : 0f);
        SetAlpha(b, instant ? 1f : 0f);
        if (_viewerPano1Track != null) _viewerPano1Track.Enabled = false;
        if (_activePano == null || !_panoById.TryGetValue(_activePano, out var pano) || viewer == null)
        {
            Qel.Log("no sweep to show");
            return;
        }
        // The position is local, because the "panos" parent supplies the turn to Y up; the
        // rotation already contains that turn, so it is set in world space.
        viewer.Transform.LocalPosition = pano.position;
        viewer.Transform.Rotation = pano.rotation;
        _activePanoPathA = pano.imageAPath;
        _activePanoPathB = pano.imageBPath;
        LoadTextureFromPath(_viewerPanoTexes[0], pano.imageAPath);
        LoadTextureFromPath(_viewerPanoTexes[1], pano.imageBPath);
        viewer.SetActive(true);
        _fadeIn?.Cancel();
        // The tween also runs for an instant fade-in, where only its completion matters: the
        // occluder is then delayed by one transition.
        _fadeIn = QelTweenRunner.Start(this, 0f, QelGyroCamera.transitionDuration, QelEaseType.Linear, t =>
        {
            if (instant) return;
            SetAlpha(a, t);
            SetAlpha(b, t);
        }, () =>
        {
            // Ego may have been left in the meantime, and the model must then keep its own
            // materials.
            if (!_viewingPano) return;
            _needsToRestoreMaterials = true;
            _meshMapping?.SetAllRenderersToMaterial(_occludeeMaterial, false);
        });
    }

    public void FadeOut()
    {
        if (_viewerPano1Track != null) _viewerPano1Track.Enabled = false;
        _fadeIn?.Cancel();
        fadeOut(_viewerPanos[0], _viewerPanoMats[0], _viewerPanoMats[1]);
    }

    public void fadeOut(Node? viewer, Material? a, Material? b)
    {
        if (viewer == null) return;
        // Alpha runs opposite to progress, so at t = 0.25 it is 0.75; the node is switched off
        // only at the end, if it still exists.
        QelTweenRunner.Start(this, 0f, QelGyroCamera.transitionDuration, QelEaseType.Linear, t =>
        {
            SetAlpha(a, 1f - t);
            SetAlpha(b, 1f - t);
        }, () => { if (Exists(viewer)) viewer.SetActive(false); });
    }

    public void Crossfade()
    {
        var old = _viewerPanos[1];
        var current = _viewerPanos[0];
        // Without a path no sweep has been shown yet, so there is nothing to fade away from.
        if (_activePanoPathA != null && old != null && current != null)
        {
            // Images and pose must reach viewer 1 before FadeIn overwrites the paths and moves
            // viewer 0 to the new sweep.
            LoadTextureFromPath(_viewerPanoTexes[2], _activePanoPathA);
            LoadTextureFromPath(_viewerPanoTexes[3], _activePanoPathB);
            old.Transform.Position = current.Transform.Position;
            old.Transform.Rotation = current.Transform.Rotation;
            SetAlpha(_viewerPanoMats[2], 1f);
            SetAlpha(_viewerPanoMats[3], 1f);
            old.SetActive(true);
            var track = old.GetComponent<HVTrackCamera>();
            if (track != null) track.Enabled = true;
        }
        FadeIn(true);
        if (_activePanoPathA != null && old != null) fadeOut(old, _viewerPanoMats[2], _viewerPanoMats[3]);
    }

    public void didLoadScene(string sceneId) { }
    public void didUnloadScene(string sceneId) { }
    public void didCompleteSceneLoad() { }
    public void didChangeParam(QelApi.Param paramCode, float value) { }
    public void didTriggerEvent(QelApi.Event eventCode, string? param) { }
    public void didTriggerEventWithNumber(QelApi.Event eventCode, float param) { }
    public void didReceiveError(QelApi.Error errorCode, string? message) { }
    public void didPausePlayer() { }
    public void willHidePlayer() { }
    public void didChangeNavigation() { }
    public void didChangeLayout(string newLayoutName) { }
    public void didFindTrackable(string trackable) { }
    /// <summary>
    /// Leaving Ego is handled when the next context is entered, so nothing happens here.
    /// </summary>
    public void didExitContext(QelApi.Context context) { }
}
