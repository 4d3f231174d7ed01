namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>Where particles are born and which way they start; disabled, they start at the centre along z.</summary>
    [Serializable]
    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;

        /// <summary>Degrees the cone opens by (0..90).</summary>
        public float angle = 25f;

        public float radius = 1f;

        /// <summary>0 emits from the surface, 1 from the whole volume.</summary>
        public float radiusThickness = 1f;

        /// <summary>Degrees of the circle's arc.</summary>
        public float arc = 360f;

        public Vector3 position;

        /// <summary>Euler angles in degrees.</summary>
        public Vector3 rotation;

        /// <summary>The box's size, and a scale of the other shapes.</summary>
        public Vector3 scale = Vector3.one;
    }
}
