/*
 * Checks the animator functions that scripts call in guarded form, along with the animation,
 * particle, quality and colour helpers reachable from Lua. The constructor puts a LuaManager on
 * the shell scene and starts its state, while AnimatedScene supplies the objects that scripts find
 * as hero and fx. Tests run a chunk through Run, then read the animator, the particle system or
 * Lua globals from C#.
 */
using Engine;
using Velstra.Tests.Fixtures;
using Object = Engine.Object;

namespace Velstra.Tests.script_host;

[Collection(ProcessStateCollection.Name)]
public sealed class LuaAnimatorBindingTests : IDisposable
{
    readonly ShellScene _shell = new();
    readonly AnimatedScene _scene = new();
    readonly Lua.LuaState _lua;

    public LuaAnimatorBindingTests()
    {
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        _lua.Start();
        _shell.Player.RunFrame();
    }

    /// <summary>
    /// Teardown runs in reverse order of creation: the animated objects go before the shell that
    /// hosts the player and the Lua manager.
    /// </summary>
    public void Dispose()
    {
        _scene.Dispose();
        _shell.Dispose();
    }

    /// <summary>
    /// DoString reports a failing chunk by returning false, so the log is captured to put the Lua
    /// error into the assertion message.
    /// </summary>
    void Run(string chunk)
    {
        using var log = new LogCapture();
        Assert.True(_lua.DoString(chunk), string.Join("\n", log.Errors));
    }

    /// <summary>
    /// Play takes state, layer and normalized time, while CrossFade has the fade length in between:
    /// in CrossFade('run', 0, 0, 0.5) the fade is 0, the layer 0 and the start time 0.5. The state
    /// may be a name or a hash, and a time left out starts at 0.
    /// </summary>
    [Theory]
    [InlineData("a:Play(Engine.Animator.StringToHash('run'))", 0f)]
    [InlineData("a:Play('run')", 0f)]
    [InlineData("a:Play(Engine.Animator.StringToHash('run'), 0)", 0f)]
    [InlineData("a:Play('run', 0)", 0f)]
    [InlineData("a:Play('run', 0, 0.5)", 0.5f)]
    [InlineData("a:Play(Engine.Animator.StringToHash('Base Layer.run'), 0, 0.25)", 0.25f)]
    [InlineData("a:CrossFade(Engine.Animator.StringToHash('run'), 0)", 0f)]
    [InlineData("a:CrossFade('run', 0)", 0f)]
    [InlineData("a:CrossFade(Engine.Animator.StringToHash('run'), 0, 0)", 0f)]
    [InlineData("a:CrossFade('run', 0, -1)", 0f)]
    [InlineData("a:CrossFade('run', 0, 0, 0.5)", 0.5f)]
    [InlineData("a:CrossFade(Engine.Animator.StringToHash('run'), 0, 0, 0.75)", 0.75f)]
    public void Every_argument_list_of_the_guarded_functions_reaches_the_animator(string call, float normalizedTime)
    {
        Run($"local a = Engine.GameObject.Find('hero'):GetComponent(Engine.Animator) {call}");
        // No frame runs after the call, so the state must already have changed and its time can be
        // compared exactly.
        var state = _scene.Animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("run"));
        Assert.Equal(normalizedTime, state.normalizedTime);
    }

    [Fact]
    public void Scripts_get_the_guarded_functions_which_do_nothing_on_an_inactive_or_destroyed_animator()
    {
        // Held is a global so that the script keeps its reference to the animator after the object
        // is switched off or destroyed.
        Run("""
            Held = Engine.GameObject.Find('hero'):GetComponent(Engine.Animator)
            function PlayHeld() Held:Play('run') Held:CrossFade('run', 0) Held:Play(Engine.Animator.StringToHash('run'), 0, 0.5) end
            """);
        var animator = _scene.Animator;
        _scene.Hero.SetActive(false);
        Run("PlayHeld()");
        // Had one of the three calls got through, the state would be run and not idle.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));

        _scene.Hero.SetActive(true);
        Object.DestroyImmediate(animator);
        // There is no animator left to inspect; the check is the one inside Run, that the chunk
        // ends without an error.
        Run("PlayHeld()");
    }

    [Fact]
    public void A_bad_argument_list_raises_at_the_scripts_line()
    {
        _lua.DoString("""
            local a = Engine.GameObject.Find('hero'):GetComponent(Engine.Animator)
            PlayOk, PlayErr = pcall(function()
              a:Play(1.5)
            end)
            FadeOk, FadeErr = pcall(function() a:CrossFade('run') end)
            LayerOk, LayerErr = pcall(function() a:Play('run', 0.5) end)
            """, "anim.lua");
        Assert.Equal(false, _lua["PlayOk"]);
        Assert.EndsWith("anim.lua\"]:3: invalid arguments to method: Animator.Play", (string)_lua["PlayErr"]!);
        Assert.EndsWith("anim.lua\"]:5: invalid arguments to method: Animator.CrossFade", (string)_lua["FadeErr"]!);
        Assert.EndsWith("invalid arguments to method: Animator.Play", (string)_lua["LayerErr"]!);
    }

    [Fact]
    public void Scripts_reach_the_animation_and_particle_helpers_and_the_quality_settings()
    {
        // The order matters: the particles are paused and the state is read before Stop(false)
        // ends the root system without its children. Quality levels count from 0 but Lua lists
        // from 1, hence the + 1 for the name.
        Run("""
            local hero = Engine.GameObject.Find('hero')
            local fx = Engine.GameObject.Find('fx')
            Cached = Velstra.UIHelp.SetCacheState(hero, true)
            Enabled = hero:GetComponent(Engine.Animator).enabled
            Length = Velstra.UIHelp.GetClipLength(hero:GetComponent(Engine.Animator), 'idle')
            Velstra.UIHelp.PlayParticle(fx, false)
            Paused = Velstra.UIHelp.GetParticlePlayState(fx)
            fx:GetComponent(Engine.ParticleSystem):Stop(false)
            Velstra.UIHelp.SetParticleLoop(fx, false)
            local ps = fx:GetComponent(Engine.ParticleSystem)
            Loop = ps.main.loop
            ps.main.startSize = Engine.MinMaxCurve.New(3, 5)
            ps.main.startColor = Engine.MinMaxGradient.New(Engine.Color.New(1, 0, 0, 1))
            ps.emission:SetBursts({ Engine.ParticleSystem.Burst.New(0, 4) })
            ps:Emit(2)
            Emitted = ps.particleCount
            Engine.QualitySettings.SetQualityLevel(1)
            Quality = Engine.QualitySettings.names[Engine.QualitySettings.GetQualityLevel() + 1]
            local ok, c = Engine.ColorUtility.TryParseHtmlString('#FF8000')
            Green = c.g
            """);
        Assert.Equal((true, false, 1.5), (_lua["Cached"], _lua["Enabled"], _lua["Length"]));
        Assert.Equal((1.0, false, "Low", 2.0), (_lua["Paused"], _lua["Loop"], _lua["Quality"], _lua["Emitted"]));
        // Reading the values from C# shows that assignments through ps.main reached the real
        // system and not a copy held by the script.
        Assert.Equal((3f, 5f, 1f), (_scene.Root.main.startSize.constantMin, _scene.Root.main.startSize.constantMax, _scene.Root.main.startColor.color.r));
        Assert.Equal(4, _scene.Root.emission.bursts[0].count);
        // Hex 80 is 128, so green is 128/255, about 0.50196; the comparison allows for float
        // precision by using five decimals.
        Assert.Equal(128 / 255.0, (double)_lua["Green"]!, 5);
        Assert.Equal(1, UIHelp.GetParticlePlayState(_scene.Fx));        // the children stay paused
    }
}
