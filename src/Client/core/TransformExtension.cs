/*
 * Edits chosen axes of a transform by reading a whole vector, changing the wanted components and
 * writing it back. Nothing is stored here, so relative edits (translate, scale, flip) build on
 * whatever the transform holds at the time, while set and reset methods give the same result when
 * repeated. Local moves go through translateLocal, and scale factors and flips through scaleXYZ.
 * getChilds stands apart: it collects a hierarchy with the help of the recursive
 * addActiveDescendants.
 */
using Engine.Maths;
using Engine.Scene;

namespace Client.Core;

/// <summary>
/// Single-axis edits of a transform for the script. Position edits without "Local" work in world space;
/// scale edits always on the local scale. Angles are in degrees.
/// </summary>
public static class TransformExtension
{
    /// <summary>
    /// The with expression keeps the other components: setX(5) on a position of (1, 2, 3) gives (5,
    /// 2, 3).
    /// </summary>
    public static void setX(this Transform t, float x) => t.Position = t.Position with { X = x };
    public static void setY(this Transform t, float y) => t.Position = t.Position with { Y = y };
    public static void setZ(this Transform t, float z) => t.Position = t.Position with { Z = z };
    public static void setXY(this Transform t, float x, float y) => t.Position = t.Position with { X = x, Y = y };
    public static void setYZ(this Transform t, float y, float z) => t.Position = t.Position with { Y = y, Z = z };
    public static void setXZ(this Transform t, float x, float z) => t.Position = t.Position with { X = x, Z = z };

    /// <summary>
    /// Adds to the world position, so repeated calls accumulate: translateX(2) called twice moves
    /// the transform by 4.
    /// </summary>
    public static void translateX(this Transform t, float x) => t.Position += new Vector3(x, 0, 0);
    public static void translateY(this Transform t, float y) => t.Position += new Vector3(0, y, 0);
    public static void translateZ(this Transform t, float z) => t.Position += new Vector3(0, 0, z);
    public static void translateXY(this Transform t, float x, float y) => t.Position += new Vector3(x, y, 0);
    public static void translateXZ(this Transform t, float x, float z) => t.Position += new Vector3(x, 0, z);
    public static void translateYZ(this Transform t, float y, float z) => t.Position += new Vector3(0, y, z);

    public static void resetPosition(this Transform t) => t.Position = Vector3.Zero;

    public static void setLocalX(this Transform t, float x) => t.LocalPosition = t.LocalPosition with { X = x };
    public static void setLocalY(this Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };
    public static void setLocalZ(this Transform t, float z) => t.LocalPosition = t.LocalPosition with { Z = z };
    public static void setLocalXY(this Transform t, float x, float y) => t.LocalPosition = t.LocalPosition with { X = x, Y = y };
    public static void setLocalYZ(this Transform t, float y, float z) => t.LocalPosition = t.LocalPosition with { Y = y, Z = z };
    public static void setLocalXZ(this Transform t, float x, float z) => t.LocalPosition = t.LocalPosition with { X = x, Z = z };

    /// <summary>
    /// Adds the offsets to LocalPosition as they are; LocalRotation is not applied to them, so a
    /// turned transform does not move along its own turned axes.
    /// </summary>
    public static void translateLocal(this Transform t, float x, float y, float z) => t.LocalPosition += new Vector3(x, y, z);
    public static void translateLocalX(this Transform t, float x) => t.translateLocal(x, 0, 0);
    public static void translateLocalY(this Transform t, float y) => t.translateLocal(0, y, 0);
    public static void translateLocalZ(this Transform t, float z) => t.translateLocal(0, 0, z);
    public static void translateLocalXY(this Transform t, float x, float y) => t.translateLocal(x, y, 0);
    public static void translateLocalXZ(this Transform t, float x, float z) => t.translateLocal(x, 0, z);
    public static void translateLocalYZ(this Transform t, float y, float z) => t.translateLocal(0, y, z);

    public static void resetLocalPosition(this Transform t) => t.LocalPosition = Vector3.Zero;

    /// <summary>
    /// Replaces the component, unlike scaleX, which multiplies it: on a scale of 2, setScaleX(3)
    /// gives 3 and scaleX(3) gives 6.
    /// </summary>
    public static void setScaleX(this Transform t, float x) => t.LocalScale = t.LocalScale with { X = x };
    public static void setScaleY(this Transform t, float y) => t.LocalScale = t.LocalScale with { Y = y };
    public static void setScaleZ(this Transform t, float z) => t.LocalScale = t.LocalScale with { Z = z };
    public static void setScaleXY(this Transform t, float x, float y) => t.LocalScale = t.LocalScale with { X = x, Y = y };
    public static void setScaleYZ(this Transform t, float y, float z) => t.LocalScale = t.LocalScale with { Y = y, Z = z };
    public static void setScaleXZ(this Transform t, float x, float z) => t.LocalScale = t.LocalScale with { X = x, Z = z };
    public static void setScaleXYZ(this Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);

    public static void resetScale(this Transform t) => t.LocalScale = Vector3.One;

    /// <summary>
    /// Axes that are not named get a factor of 1, which leaves them unchanged.
    /// </summary>
    public static void scaleX(this Transform t, float x) => t.scaleXYZ(x, 1, 1);
    public static void scaleY(this Transform t, float y) => t.scaleXYZ(1, y, 1);
    public static void scaleZ(this Transform t, float z) => t.scaleXYZ(1, 1, z);
    public static void scaleXY(this Transform t, float x, float y) => t.scaleXYZ(x, y, 1);
    public static void scaleYZ(this Transform t, float y, float z) => t.scaleXYZ(1, y, z);
    public static void scaleXZ(this Transform t, float x, float z) => t.scaleXYZ(x, 1, z);

    /// <summary>
    /// Multiplies component by component: factors (0.5, 1, 2) on a scale of (2, 3, 4) give (1, 3,
    /// 8). A factor of 0 cannot be undone by scaling again; that axis then needs a setScale method
    /// or a reset.
    /// </summary>
    public static void scaleXYZ(this Transform t, float x, float y, float z)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X * x, s.Y * y, s.Z * z);
    }

    /// <summary>
    /// Flips by negating the local scale, so the size is kept and a second call restores the first
    /// state. The rotation is not touched.
    /// </summary>
    public static void flipX(this Transform t) => t.scaleXYZ(-1, 1, 1);
    public static void flipY(this Transform t) => t.scaleXYZ(1, -1, 1);
    public static void flipZ(this Transform t) => t.scaleXYZ(1, 1, -1);
    public static void flipXY(this Transform t) => t.scaleXYZ(-1, -1, 1);
    public static void flipYZ(this Transform t) => t.scaleXYZ(1, -1, -1);
    public static void flipXZ(this Transform t) => t.scaleXYZ(-1, 1, -1);
    public static void flipXYZ(this Transform t) => t.scaleXYZ(-1, -1, -1);

    /// <summary>
    /// Drops the sign of each scale component and keeps its size: (-2, 3, -1) becomes (2, 3, 1). An
    /// axis set negative by other means than a flip turns positive as well.
    /// </summary>
    public static void resetFilpXYZ(this Transform t)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(Math.Abs(s.X), Math.Abs(s.Y), Math.Abs(s.Z));
    }

    /// <summary>
    /// Writes all three angles, so the other two axes go to 0, whereas setX keeps its neighbours:
    /// from (10, 20, 30), setRotationX(45) gives (45, 0, 0).
    /// </summary>
    public static void setRotationX(this Transform t, float angle) => t.EulerAngles = new Vector3(angle, 0, 0);
    public static void setRotationY(this Transform t, float angle) => t.EulerAngles = new Vector3(0, angle, 0);
    public static void setRotationZ(this Transform t, float angle) => t.EulerAngles = new Vector3(0, 0, angle);

    public static void setLocalRotationX(this Transform t, float angle) => t.LocalEulerAngles = new Vector3(angle, 0, 0);
    public static void setLocalRotationY(this Transform t, float angle) => t.LocalEulerAngles = new Vector3(0, angle, 0);
    public static void setLocalRotationZ(this Transform t, float angle) => t.LocalEulerAngles = new Vector3(0, 0, angle);

    /// <summary>
    /// Hands the angle to Rotate as a turn about one axis, instead of assigning the angles as the
    /// setRotation methods do.
    /// </summary>
    public static void rotateX(this Transform t, float angle) => t.Rotate(new Vector3(angle, 0, 0));
    public static void rotateY(this Transform t, float angle) => t.Rotate(new Vector3(0, angle, 0));
    public static void rotateZ(this Transform t, float angle) => t.Rotate(new Vector3(0, 0, angle));

    /// <summary>The transform itself, then its descendants depth first; an inactive child and its subtree are left out.</summary>
    public static Transform[] getChilds(this Transform t)
    {
        // The starting transform goes in unchecked, even when it is inactive, so the result has at
        // least one element.
        var result = new List<Transform> { t };
        addActiveDescendants(t, result);
        return result.ToArray();
    }

    public static void resetLocal(this Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Position and rotation are written through the world properties, but the scale through the
    /// local one, so a parent's own scale is not compensated for.
    /// </summary>
    public static void resetGlobal(this Transform t)
    {
        t.Position = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Adds a child before going into its own children. With active A (child A1), inactive B (child
    /// B1) and active C under t, the list becomes t, A, A1, C. The recursion goes as deep as the
    /// active hierarchy.
    /// </summary>
    private static void addActiveDescendants(Transform t, List<Transform> result)
    {
        foreach (var child in t.Children)
        {
            // IsDestroyed is tested first, so SceneObject is not read on a destroyed child.
            // ActiveSelf is the child's own flag; skipping the child here is what leaves out its
            // whole subtree, even descendants whose own flag is on.
            if (child.IsDestroyed || !child.SceneObject.ActiveSelf)
                continue;
            result.Add(child);
            addActiveDescendants(child, result);
        }
    }
}
