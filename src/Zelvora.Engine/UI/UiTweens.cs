/*
 * Builds tweens that move, scale, rotate, resize, colour or fade scene and UI objects, and adds
 * helpers for UI hierarchy work. Each tween shortcut hands a getter, a setter, an end value and a
 * duration to Tweens, then tags the tween with the object it changes. That tag is what KillTweens
 * matches, so it reaches tweens tagged with a transform but not those tagged with a Graphic or
 * CanvasGroup.
 */
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;

namespace Zelvora.Engine.UI;

/// <summary>Tween shortcuts for transforms and UI; each tween's target is the object it moves, so kill-by-target finds it.</summary>
public static class UiTweens
{
    /// <summary>
    /// Works in the parent's space; TweenMove is the world-space counterpart.
    /// </summary>
    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    /// <summary>
    /// Each step rereads the position and replaces only Y, so X and Z stay free for other code or
    /// another tween to change meanwhile.
    /// </summary>
    public static Tweener<float> TweenMoveY(this Transform t, float y, float duration) =>
        Tweens.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, y, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float y, float duration) =>
        Tweens.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, y, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to, to, to), duration);

    /// <summary>
    /// A quaternion holds an orientation and not a number of turns, so a full 360 degrees ends
    /// where it began; TweenRotateZ covers such turns.
    /// </summary>
    public static Tweener<Quaternion> TweenLocalRotate(this Transform t, Quaternion to, float duration) =>
        Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, to, duration).SetTarget(t);

    /// <summary>Z rotation in degrees (UI), interpolated as a number so turns over 180 degrees work.</summary>
    public static Tweener<float> TweenRotateZ(this RectTransform t, float degrees, float duration) =>
        Tweens.To(() => t.LocalRotationZ, v => t.LocalRotationZ = v, degrees, duration).SetTarget(t);

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform t, Vector2 to, float duration) =>
        Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration).SetTarget(t);

    public static Tweener<Vector2> TweenSize(this RectTransform t, Vector2 to, float duration) =>
        Tweens.To(() => t.SizeDelta, v => t.SizeDelta = v, to, duration).SetTarget(t);

    public static Tweener<Color> TweenColor(this Graphic g, Color to, float duration) =>
        Tweens.To(() => g.Color, v => g.Color = v, to, duration).SetTarget(g);

    /// <summary>
    /// The tag is the graphic, so KillTweens on its transform leaves the fade running.
    /// </summary>
    public static Tweener<float> TweenFade(this Graphic g, float alpha, float duration) =>
        Tweens.ToAlpha(() => g.Color, v => g.Color = v, alpha, duration).SetTarget(g);

    public static Tweener<float> TweenFade(this CanvasGroup g, float alpha, float duration) =>
        Tweens.To(() => g.Alpha, v => g.Alpha = v, alpha, duration).SetTarget(g);

    /// <summary>Kills every tween whose target is this object's transform (e.g. before starting new moves).</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>A child UI object with a rectangle, under a parent.</summary>
    public static SceneObject CreateChild(this SceneObject parent, string name)
    {
        // The RectTransform goes in at construction, so the object already has its rectangle when
        // it joins the parent.
        var o = new SceneObject(name, new RectTransform());
        o.SetParent(parent);
        return o;
    }

    /// <summary>
    /// Throws for an object with a plain transform, so use it only where a UI object is certain.
    /// </summary>
    public static RectTransform Rect(this SceneObject o) => o.Transform as RectTransform
        ?? throw new InvalidOperationException($"'{o.Name}' has no RectTransform");
}
