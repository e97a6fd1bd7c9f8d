using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// A practice target of the enemy team: a post with a bar of its hit points above it. A hit flashes it white and
/// throws sparks; at 0 it tips over and stands up again whole after a moment.
/// </summary>
public sealed class TargetDummy : Unit
{
    public const string TemplateName = "Target Dummy";
    public const float RespawnDelay = 2f;
    static readonly Rgba BodyColour = new(0.78f, 0.52f, 0.2f);
    static readonly Rgba FlashColour = new(1f, 1f, 1f);
    static readonly Rgba BarBacking = new(0.07f, 0.07f, 0.09f);
    const float BarHeight = 2.15f, BarLength = 1.4f;

    ShapeRenderer? body, bar;
    float flashUntil, deadSince;

    public int Hits { get; private set; }

    public static void RegisterTemplate()
    {
        if (Templates.Contains(TemplateName)) return;
        Templates.Register(TemplateName, g =>
        {
            g.Layer = Layers.NameToLayer("Enemy");
            g.AddComponent<NetworkView>();
            var cap = g.AddComponent<CapsuleCollider>();
            cap.Radius = 0.55f;
            cap.Height = 2.2f;
            cap.Center = new Vector3(0f, 1.1f, 0f);
            var model = new GameObject("Model", g.Transform);
            // the builder runs with the root already in place: parts are placed locally
            void Part(PrimitiveShape shape, Vector3 at, Vector3 size, Rgba colour, string name) =>
                ShapeRenderer.Create(shape, Vector3.Zero, size, colour, name, model.Transform).Transform.LocalPosition = at;
            Part(PrimitiveShape.Capsule, new Vector3(0f, 1.1f, 0f), new Vector3(1.1f, 0.55f, 1.1f), BodyColour, "Body");
            Part(PrimitiveShape.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(1.6f, 0.05f, 1.6f), new Rgba(0.25f, 0.2f, 0.16f), "Base");
            // the bar sits just over the head; its dark backing keeps the full length, so what is lost shows
            Part(PrimitiveShape.Box, new Vector3(0f, BarHeight, 0f), new Vector3(BarLength + 0.08f, 0.12f, 0.12f), BarBacking, "Bar Backing");
            Part(PrimitiveShape.Box, new Vector3(0f, BarHeight, 0f), new Vector3(BarLength, 0.16f, 0.16f), new Rgba(0.2f, 0.85f, 0.3f), "Bar");
            var d = g.AddComponent<TargetDummy>();
            d.maxHitpoints = 120f;
            d.knockbackResistance = 0f;
        });
    }

    public TargetDummy() => team = (int)Teams.Enemy;

    protected override void OnCreate()
    {
        base.OnCreate();
        team = (int)Teams.Enemy;
        model = Transform.Find("Model");
        body = model?.Find("Body")?.GameObject.GetComponent<ShapeRenderer>();
        bar = model?.Find("Bar")?.GameObject.GetComponent<ShapeRenderer>();
        Active = true;
    }

    public override void DamageTaken()
    {
        base.DamageTaken();
        Hits++;
        flashUntil = Time.Now + 0.08f;
        ParticleHandler.MakeParticle("Hit Spark", BodyColour, 1.5f, null, Transform.Position + Maths.Up * ConstantHolder.projectileHeight, Maths.Up)?.PlayOneShot();
    }

    public override void Die()
    {
        if (isDead) return;
        base.Die();
        deadSince = Time.Now;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (isDead && Time.Now - deadSince >= RespawnDelay)
        {
            isDead = false;
            hitpoints = MaxHitpoints;
            CombatManager.GetManager()?.AddCombatant(this);
        }
        if (model != null)
            model.LocalRotation = Maths.Slerp(model.LocalRotation, isDead ? Maths.Euler(80f, 0f, 0f) : Quaternion.Identity, Time.DeltaTime * 10f);
        if (body != null) body.Material.Color = Time.Now < flashUntil ? FlashColour : BodyColour;
        if (bar != null)
        {
            float share = Maths.Clamp01(hitpoints / MaxHitpoints);
            float length = BarLength * MathF.Max(share, 0.02f);
            bar.Transform.LocalScale = new Vector3(length, 0.16f, 0.16f);
            // dummies face the players, so their local +X is the viewer's left: the bar keeps that end
            bar.Transform.LocalPosition = new Vector3((BarLength - length) / 2f, BarHeight, 0f);
            bar.Material.Color = new Rgba(0.95f - 0.75f * share, 0.2f + 0.65f * share, 0.25f);
        }
    }
}
