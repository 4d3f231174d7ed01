namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>The system's main settings: its run, and the start values of each particle.</summary>
    [Serializable]
    public sealed class MainModule
    {
        float _duration = 5f;
        float _simulationSpeed = 1f;
        int _maxParticles = 1000;

        /// <summary>Seconds of one run of emission; at least 0.05.</summary>
        [SerializeField]
        public float duration
        {
            get => _duration;
            set => _duration = float.IsFinite(value) ? Math.Max(0.05f, value) : 5f;
        }

        public bool loop = true;
        public float startDelay;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 5f;
        public MinMaxCurve startSize = 1f;

        /// <summary>Degrees about the view axis.</summary>
        public MinMaxCurve startRotation = 0f;

        public MinMaxGradient startColor = Color.white;

        /// <summary>Multiplies the world's gravity (9.81 units per second squared, down).</summary>
        public float gravityModifier;

        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public ParticleSystemScalingMode scalingMode = ParticleSystemScalingMode.Local;

        /// <summary>Rate of the system's clock; below 0 (or not a number) it is 0: the system stands still.</summary>
        [SerializeField]
        public float simulationSpeed
        {
            get => _simulationSpeed;
            set => _simulationSpeed = float.IsFinite(value) && value > 0f ? value : 0f;
        }

        /// <summary>Advances by the real frame time, also while the game's time is scaled.</summary>
        public bool useUnscaledTime;

        public bool playOnAwake = true;

        /// <summary>Live particles at most; emission beyond it is dropped.</summary>
        [SerializeField]
        public int maxParticles
        {
            get => _maxParticles;
            set => _maxParticles = Math.Max(0, value);
        }
    }
}
