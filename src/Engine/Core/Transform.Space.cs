namespace Engine;

/// <summary>
/// Position, rotation and scale. Local values are stored; world values come from the parent chain through
/// a cached local-to-world matrix. A dirty node always has dirty descendants, so marking stops early.
/// </summary>
public partial class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.identity;
    Vector3 _localScale = Vector3.one;

    // Euler angles as last set, so they read back as written (e.g. 100° on x stays 100°, not 80/180/180).
    Vector3 _localEulerHint;
    bool _hasEulerHint;

    Matrix4x4 _localToWorld = Matrix4x4.identity;
    Quaternion _worldRotation = Quaternion.identity;
    bool _worldDirty = true;
    Matrix4x4 _worldToLocal = Matrix4x4.identity;
    bool _worldToLocalValid;

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            _hasEulerHint = false;
            MarkWorldDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360); reads back what was set.</summary>
    public Vector3 localEulerAngles
    {
        get => _hasEulerHint ? _localEulerHint : _localRotation.eulerAngles;
        set
        {
            _localRotation = Quaternion.Euler(value);
            _localEulerHint = Quaternion.NormalizeAngles(value);
            _hasEulerHint = true;
            MarkWorldDirty();
        }
    }

    public Vector3 position
    {
        get
        {
            if (parent is null) return _localPosition;
            EnsureWorld();
            return new Vector3(_localToWorld.m03, _localToWorld.m13, _localToWorld.m23);
        }
        set => localPosition = parent is null ? value : parent.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (parent is null) return _localRotation;
            EnsureWorld();
            return _worldRotation;
        }
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get => parent is null ? localEulerAngles : rotation.eulerAngles;
        set
        {
            if (parent is null) localEulerAngles = value;
            else rotation = Quaternion.Euler(value);
        }
    }

    /// <summary>World scale along the object's own axes; approximate when a parent chain shears.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (parent is null) return _localScale;
            EnsureWorld();
            return ScaleAlongAxes(_localToWorld, _worldRotation);
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (!_worldToLocalValid)
            {
                _worldToLocal = _localToWorld.inverse;
                _worldToLocalValid = true;
            }
            return _worldToLocal;
        }
    }

    /// <summary>The object's x axis in world space.</summary>
    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    /// <summary>The object's y axis in world space.</summary>
    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    /// <summary>The object's z axis in world space.</summary>
    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 newLocalPosition, Quaternion newLocalRotation)
    {
        _localPosition = newLocalPosition;
        localRotation = newLocalRotation;
    }

    /// <summary>
    /// Reparents; with <paramref name="worldPositionStays"/> the local values are recomputed so the object keeps
    /// its world position, rotation and (as far as the new parent allows) scale.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (!worldPositionStays || ReferenceEquals(parent, newParent))
        {
            Relink(newParent);
            return;
        }
        Matrix4x4 world = localToWorldMatrix;
        Quaternion worldRotation = rotation;
        Relink(newParent);
        Matrix4x4 local = parent is null ? world : parent.worldToLocalMatrix * world;
        _localPosition = local.GetPosition();
        _localRotation = parent is null ? worldRotation : Quaternion.Inverse(parent.rotation) * worldRotation;
        _localScale = ScaleAlongAxes(local, _localRotation);
        _hasEulerHint = false;
        MarkWorldDirty();
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion turn = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = _localRotation * turn;
        else rotation = turn * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    /// <summary>Turns <paramref name="angle"/> degrees about an axis given in local or world space.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        Quaternion turn = Quaternion.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) localRotation = _localRotation * turn;
        else rotation = turn * rotation;
    }

    /// <summary>Turns about a world axis through a world point, moving the position along.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion turn = Quaternion.AngleAxis(angle, axis);
        position = point + turn * (position - point);
        rotation = turn * rotation;
    }

    /// <summary>Moves by a distance along the object's own axes (Self, scale ignored) or the world axes.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) =>
        Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Moves along the axes of <paramref name="relativeTo"/>, or the world axes when it is null.</summary>
    public void Translate(Vector3 translation, Transform? relativeTo) =>
        position += relativeTo is null ? translation : relativeTo.TransformDirection(translation);

    /// <summary>Turns so forward points at the target and up leans toward <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 direction = worldPosition - position;
        if (direction.sqrMagnitude > 1e-12f) rotation = Quaternion.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    public Vector3 TransformPoint(Vector3 point) => localToWorldMatrix.MultiplyPoint3x4(point);

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    /// <summary>A local direction in world space: rotated only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    public Vector3 TransformDirection(float x, float y, float z) => TransformDirection(new Vector3(x, y, z));

    /// <summary>A local vector in world space: rotated and scaled, not moved.</summary>
    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);

    public Vector3 InverseTransformPoint(Vector3 point) => worldToLocalMatrix.MultiplyPoint3x4(point);

    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    public Vector3 InverseTransformDirection(float x, float y, float z) => InverseTransformDirection(new Vector3(x, y, z));

    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    /// <summary>Called by the hierarchy after the parent changed, local values untouched.</summary>
    internal virtual void OnParentChanged(Transform? oldParent) => MarkWorldDirty();

    void MarkWorldDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        _worldToLocalValid = false;
        for (int i = 0; i < childCount; i++) GetChild(i).MarkWorldDirty();
    }

    void EnsureWorld()
    {
        if (!_worldDirty) return;
        Matrix4x4 local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            parent.EnsureWorld();
            _localToWorld = parent._localToWorld * local;
            _worldRotation = parent._worldRotation * _localRotation;
        }
        _worldToLocalValid = false;
        _worldDirty = false;
    }

    /// <summary>Scale of a matrix measured along the axes of a rotation: diag(R⁻¹ · M).</summary>
    static Vector3 ScaleAlongAxes(in Matrix4x4 m, Quaternion axes) => new(
        Vector3.Dot(axes * Vector3.right, new Vector3(m.m00, m.m10, m.m20)),
        Vector3.Dot(axes * Vector3.up, new Vector3(m.m01, m.m11, m.m21)),
        Vector3.Dot(axes * Vector3.forward, new Vector3(m.m02, m.m12, m.m22)));
}
