/*
 * Runs particle systems against a test host, with time moved by hand. A test creates the host,
 * adds systems to scene objects, emits particles and, where ageing matters, calls StepParticles in
 * steps of 0.1. It then reads the system's own particle count and the render world's
 * LiveParticleSystems, which must agree on what is still to be drawn.
 */
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Engine.Rendering;

namespace Qor.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    [Fact]
    public void EmittingEverythingFillsTheSystemToItsMaximumAndLoopingKeepsItFull()
    {
        using var host = new TestHost();
        var system = new SceneObject("tree").AddComponent<ParticleSystem>();
        system.MaxParticles = 30;
        // The request is far above the maximum of 30, so this shows that Emit stops at the limit.
        system.Emit(int.MaxValue);
        Assert.Equal(30, system.ParticleCount);
        Assert.Same(system, Assert.Single(host.Runtime.Render.LiveParticleSystems));
        for (int i = 0; i < 200; i++) host.Runtime.Render.StepParticles(0.1f);
        Assert.Equal(30, system.ParticleCount);
        // The extra size of 20 leaves 10 on each side of the emitting shape for particles to
        // drift.
        var box = new Qor.Engine.Geometry.Bounds(system.ShapeOffset, system.ShapeSize + new Vector3(20));
        Assert.All(system.Particles.ToArray(), p => Assert.True(box.Contains(p.Position), $"{p.Position} left the effect"));
    }

    [Fact]
    public void ParticlesThatDoNotLoopDieOutAndLeaveTheDrawList()
    {
        using var host = new TestHost();
        var system = new SceneObject("burst").AddComponent<ParticleSystem>();
        system.Looping = false;
        system.Lifetime = 1;
        system.Emit(10);
        // Thirty steps of 0.1 make 3 units of time, well past the lifetime of 1.
        for (int i = 0; i < 30; i++) host.Runtime.Render.StepParticles(0.1f);
        Assert.Equal(0, system.ParticleCount);
        Assert.Empty(host.Runtime.Render.LiveParticleSystems);
    }

    [Fact]
    public void ClearingRemovesTheParticlesOfChildSystemsToo()
    {
        using var host = new TestHost();
        var parent = new SceneObject("tree").AddComponent<ParticleSystem>();
        var child = new SceneObject("branch").AddComponent<ParticleSystem>();
        child.Transform.SetParent(parent.Transform);
        parent.Emit(5);
        child.Emit(5);
        // Clear is called on the parent alone, so the child's count can reach zero only through
        // the transform hierarchy.
        parent.Clear();
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        Assert.Empty(host.Runtime.Render.LiveParticleSystems);
    }

    [Fact]
    public void ADisabledSystemIsNotDrawnButKeepsItsParticles()
    {
        using var host = new TestHost();
        var system = new SceneObject("tree").AddComponent<ParticleSystem>();
        system.Emit(5);
        system.Enabled = false;
        // Leaving the live list must not cost the system its particles, so the count is read after
        // enabling it again.
        Assert.Empty(host.Runtime.Render.LiveParticleSystems);
        system.Enabled = true;
        Assert.Single(host.Runtime.Render.LiveParticleSystems);
        Assert.Equal(5, system.ParticleCount);
    }
}
