/*
 * Moves, scales and turns scene objects for scripts, passing each vector as separate floats.
 * Public operations test their target with CheckNil first, directly or through WorldScale, so a
 * dead object gives a fallback value or no change. Vector getters hand their result to Split,
 * while GetRotation unpacks a quaternion itself. Single-axis setters read the vector, replace one
 * component and write the whole back.
 */
using Engine;

namespace Velstra;

public static partial class UIHelp
{
    /// <summary>
    /// A dead object reads as (0, 0, 0), which a caller cannot tell from one standing at the world
    /// origin.
    /// </summary>
    public static void GetPosition(Transform? t, out float x, out float y, out float z) => Split(CheckNil(t) ? Vector3.zero : t!.position, out x, out y, out z);

    public static void SetPosition(Transform? t, float x, float y, float z)
    {
        if (CheckNil(t)) return;
        t!.position = new Vector3(x, y, z);
    }

    public static void SetPositionX(Transform? t, float v)
    {
        if (CheckNil(t)) return;
        // The other two components come from the current world position: (1, 2, 3) with v = 9
        // becomes (9, 2, 3).
        Vector3 p = t!.position;
        t.position = new Vector3(v, p.y, p.z);
    }

    public static void SetPositionY(Transform? t, float v)
    {
        if (CheckNil(t)) return;
        Vector3 p = t!.position;
        t.position = new Vector3(p.x, v, p.z);
    }

    public static void SetPositionZ(Transform? t, float v)
    {
        if (CheckNil(t)) return;
        Vector3 p = t!.position;
        t.position = new Vector3(p.x, p.y, v);
    }

    public static float GetPositionX(Transform? t) => CheckNil(t) ? 0f : t!.position.x;

    public static float GetPositionY(Transform? t) => CheckNil(t) ? 0f : t!.position.y;

    public static float GetPositionZ(Transform? t) => CheckNil(t) ? 0f : t!.position.z;

    public static void SetLocalPosition(Transform? t, float x, float y, float z)
    {
        if (CheckNil(t)) return;
        t!.localPosition = new Vector3(x, y, z);
    }

    public static void GetLocalPosition(Transform? t, out float x, out float y, out float z) =>
        Split(CheckNil(t) ? Vector3.zero : t!.localPosition, out x, out y, out z);

    public static void SetLocalPositionXY(Transform? t, float x, float y)
    {
        if (CheckNil(t)) return;
        // Keeps the current local z, so moving an element in its plane does not change its depth.
        t!.localPosition = new Vector3(x, y, t.localPosition.z);
    }

    public static void SetLocalPositionX(Transform? t, float v)
    {
        if (CheckNil(t)) return;
        Vector3 p = t!.localPosition;
        t.localPosition = new Vector3(v, p.y, p.z);
    }

    public static void SetLocalPositionY(Transform? t, float v)
    {
        if (CheckNil(t)) return;
        Vector3 p = t!.localPosition;
        t.localPosition = new Vector3(p.x, v, p.z);
    }

    public static void SetLocalPositionZ(Transform? t, float v)
    {
        if (CheckNil(t)) return;
        Vector3 p = t!.localPosition;
        t.localPosition = new Vector3(p.x, p.y, v);
    }

    public static float GetLocalPositionX(Transform? t) => CheckNil(t) ? 0f : t!.localPosition.x;

    public static float GetLocalPositionY(Transform? t) => CheckNil(t) ? 0f : t!.localPosition.y;

    public static float GetLocalPositionZ(Transform? t) => CheckNil(t) ? 0f : t!.localPosition.z;

    public static void SetLocalScale(Transform? t, float x, float y, float z)
    {
        if (CheckNil(t)) return;
        t!.localScale = new Vector3(x, y, z);
    }

    /// <summary>
    /// The fallback for a dead object is a scale of zero, not one.
    /// </summary>
    public static void GetLocalScale(Transform? t, out float x, out float y, out float z) =>
        Split(CheckNil(t) ? Vector3.zero : t!.localScale, out x, out y, out z);

    /// <summary>The product of the local scales up the hierarchy.</summary>
    public static void GetScale(Transform? t, out float x, out float y, out float z) => Split(WorldScale(t), out x, out y, out z);

    public static void SetLocalRotation(Transform? t, float x, float y, float z)
    {
        if (CheckNil(t)) return;
        // Sets the rotation relative to the parent, but GetLocalRotation reads world angles. Under
        // a parent turned 90 degrees about y, setting (0, 0, 0) here reads back as (0, 90, 0).
        t!.localRotation = Quaternion.Euler(x, y, z);
    }

    /// <summary>The world Euler angles (scripts rely on this, whatever the name says).</summary>
    public static void GetLocalRotation(Transform? t, out float x, out float y, out float z) =>
        Split(CheckNil(t) ? Vector3.zero : t!.eulerAngles, out x, out y, out z);

    public static void SetRotation(Transform? t, float x, float y, float z)
    {
        if (CheckNil(t)) return;
        // Takes Euler angles, whereas GetRotation returns quaternion components, so its result
        // cannot be passed back here: setting (0, 180, 0) reads back as about (0, 1, 0).
        t!.rotation = Quaternion.Euler(x, y, z);
    }

    /// <summary>The x, y and z of the world rotation quaternion (w is left out).</summary>
    public static void GetRotation(Transform? t, out float x, out float y, out float z)
    {
        // The identity quaternion stands in for a dead object, so x, y and z come out as 0, as for
        // an unrotated one.
        Quaternion q = CheckNil(t) ? new Quaternion(0f, 0f, 0f, 1f) : t!.rotation;
        (x, y, z) = (q.x, q.y, q.z);
    }

    /// <summary>Turns by Euler angles about the object's own axes.</summary>
    public static void SetRotate(Transform? t, float x, float y, float z)
    {
        if (CheckNil(t)) return;
        // Adds to the current rotation instead of replacing it: two calls with (0, 0, 10) turn the
        // object by 20 degrees.
        t!.Rotate(x, y, z, Space.Self);
    }

    public static void SetAnchoredPosition(RectTransform? rt, float x, float y)
    {
        if (CheckNil(rt)) return;
        rt!.anchoredPosition = new Vector2(x, y);
    }

    public static void GetAnchoredPosition(RectTransform? rt, out float x, out float y)
    {
        Vector2 p = CheckNil(rt) ? Vector2.zero : rt!.anchoredPosition;
        (x, y) = (p.x, p.y);
    }

    public static void SetHorizontalLayoutGroupSpacing(Transform? t, float f)
    {
        // An object without a HorizontalLayoutGroup is left alone, just like a dead one.
        if (CheckNil(t) || t!.GetComponent<HorizontalLayoutGroup>() is not { } group) return;
        group.spacing = f;
    }

    static Vector3 WorldScale(Transform? t)
    {
        // Without this return a null transform would skip the loop below and report a scale of
        // one.
        if (CheckNil(t)) return Vector3.zero;
        Vector3 s = Vector3.one;
        // Starts with the object's own scale and multiplies component by component up to the root,
        // whose parent is null. Local (2, 2, 2) under a parent of (0.5, 1, 3) gives (1, 2, 6).
        // Rotations between the levels play no part.
        for (Transform? p = t; p is not null; p = p.parent) s = Vector3.Scale(s, p.localScale);
        return s;
    }

    static void Split(Vector3 v, out float x, out float y, out float z) => (x, y, z) = (v.x, v.y, v.z);
}
