/*
 * Assembles scene objects in code and hands back the main component of each. CreatePlayer hangs
 * ten weapons from CreateWeapon under its camera, each filled with numbers from Defaults.
 * CreateEnemy builds a tree of parts that can be hit (Part) and pieces that only show (Joint),
 * then passes the same part array to the animator and the Enemy. Weapons, flashes and grenades
 * come out switched off, so a caller gets them idle. Parents are created before their children, as
 * each child's position is local to its parent.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;

namespace Kestrel.CombatKit;

/// <summary>
/// Builds the kit's objects for a level scene: the physics world, the player with its camera and ten weapons,
/// enemy figures, grenades. Scene builders call these; nothing else lays the kit out.
/// </summary>
public static class KitBuilder
{
    /// <summary>Default stats of each weapon in the scene, used when an upgrade level is outside 1..5.</summary>
    public static (int Damage, int Magazine, float Range, float FireRate, float Spread, float Recoil) Defaults(int number)
    {
        // Two formulas: 1 to 5 are the automatic weapons, 6 and up the snipers. Pass 1 or more, as
        // a lower number gives a negative index into the rates.
        if (number <= 5)
        {
            var rank = number - 1;
            float[] rates = [12f, 9f, 11f, 10f, 10f];
            // Weapon 3 has rank 2: damage 80, 20 rounds, range 70, rate 11, spread 2.1 and recoil
            // 0.86.
            return (30 + 25 * rank, 20, 50f + 10f * rank, rates[rank], 2.6f - 0.25f * rank, 0.7f + 0.08f * rank);
        }
        var r = number - 6;
        // Weapon 8 has r = 2: damage 160, a single round, range 300 and rate 1.0; spread and
        // recoil stay at 4 for the whole group.
        return (80 + 40 * r, 1, 200f + 50f * r, 0.9f + 0.05f * r, 4f, 4f);
    }

    /// <summary>
    /// Grenade finds this component through KitWorld.Of, and without it a blast reaches no enemies,
    /// so a level with fighting needs one.
    /// </summary>
    public static KitWorld CreateWorld(GameRuntime runtime, SceneObject? parent = null) =>
        runtime.Build(() => runtime.CreateObject("KitWorld", parent).AddComponent<KitWorld>());

    /// <summary>The player standing with its feet at <paramref name="position"/>, facing +Z.</summary>
    public static FpsPlayer CreatePlayer(GameRuntime runtime, Vector3 position, IWeaponStats? stats = null, SceneObject? parent = null) =>
        runtime.Build(() =>
        {
            var root = runtime.CreateObject("Player", parent);
            root.Tag = "Player";
            root.Transform.Position = position;
            // The centre is half the height, which puts the bottom of the capsule at the root's
            // origin; that is why position means the feet.
            root.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
            // Kinematic and without gravity, so the simulation does not push or drop the player;
            // code has to move it.
            root.AddComponent(new Rigidbody { Mass = 80f, IsKinematic = true, UseGravity = false });

            var cam = runtime.CreateObject("WeaponCam", root);
            cam.Tag = KitKeys.WeaponCamTag;
            // Local to the root, so the eye height is measured from the feet.
            cam.Transform.LocalPosition = new Vector3(0, FpsPlayer.StandingEyeHeight, 0);
            cam.AddComponent(new Camera { FieldOfView = FpsPlayer.NormalFieldOfView, Near = 0.05f, Far = 1200f });

            // Slot 0 stays null so that the index equals the weapon number, 1 to 10.
            var order = new Weapon?[11];
            for (var n = 1; n <= 10; n++) order[n] = CreateWeapon(runtime, n, cam);

            var player = new FpsPlayer { Camera = cam, WeaponOrder = order, Stats = stats };
            root.AddComponent(player);
            root.AddComponent<SlowMotion>();
            // Added switched off, so the player starts without it running.
            root.AddComponent(new Bot { Enabled = false });
            return player;
        });

    /// <summary>Weapon <paramref name="number"/> as an object named by its identifier under the camera, put away.</summary>
    public static Weapon CreateWeapon(GameRuntime runtime, int number, SceneObject camera)
    {
        // The clamp covers only the identifier lookup; the raw number goes on to Defaults and the
        // meshes, so callers should keep to 1 to 10. CreateWeapon opens no Build of its own: in
        // CreatePlayer it runs inside the player's.
        var id = KitKeys.WeaponIds[Math.Clamp(number, 1, 10)];
        var o = runtime.CreateObject(id, camera);
        var d = Defaults(number);
        // The same split as in Defaults; keep the two in step, or a weapon gets one group's stats
        // with the other's aiming.
        var sniper = number >= 6;
        var model = runtime.CreateObject("Model", o);
        model.AddComponent(new MeshRenderer { Mesh = KitMeshes.WeaponModel(number), Material = KitMeshes.WeaponMaterial, FirstPersonLayer = true });
        model.AddComponent<WeaponSway>();
        // On the model, so it stays at the muzzle as the model sways and turns in.
        var flash = runtime.CreateObject("Flash", model);
        flash.Transform.LocalPosition = WeaponModels.Of(number).Muzzle;
        flash.AddComponent(new MeshRenderer { Mesh = KitMeshes.Flash, Material = KitMeshes.GlowMaterial, FirstPersonLayer = true });
        flash.SetActive(false);
        o.Transform.LocalPosition = new Vector3(-0.2f, -0.23f, 0.52f);
        // The magazine starts full, and size, content and reload amount all come from the one
        // default. A sniper's aimed view narrows with its number, from 22 for weapon 6 to 16 for
        // weapon 10, and its scope picture runs from 0 to 4. The other weapons all aim at 48 and
        // carry picture 0.
        o.AddComponent(new Weapon
        {
            Number = number,
            IsSniper = sniper,
            Damage = d.Damage,
            MagazineSize = d.Magazine,
            BulletsInMagazine = d.Magazine,
            ReloadAmount = d.Magazine,
            Range = d.Range,
            FireRate = d.FireRate,
            Spread = d.Spread,
            AimSpreadFactor = sniper ? 40f : 3f,
            Recoil = d.Recoil,
            ReloadSeconds = sniper ? 2.2f : 1.8f,
            AimFieldOfView = sniper ? 16f + (10 - number) * 1.5f : 48f,
            ScopePicture = sniper ? number - 6 : 0,
            Flash = flash,
            Model = model,
        });
        // The weapon goes off as a whole, and its flash was put off separately, so bringing the
        // weapon out does not show the flash.
        o.SetActive(false);
        return o.GetComponent<Weapon>()!;
    }

    /// <summary>
    /// An enemy soldier standing at <paramref name="position"/> in <paramref name="uniform"/> (woodland when null):
    /// seven body parts, each its own body, with forearms and shins jointed below them for the pose.
    /// </summary>
    public static Enemy CreateEnemy(GameRuntime runtime, Vector3 position, float hitPoints = 100f, SceneObject? parent = null, string name = "Enemy",
        SoldierUniform? uniform = null) =>
        runtime.Build(() =>
        {
            var look = SoldierMeshes.For(uniform);
            var root = runtime.CreateObject(name, parent);
            root.Transform.Position = position;
            // The order is fixed: pelvis, torso, head, left arm, right arm, left leg, right leg.
            // The wiring below picks parts by these indexes, so a reordering has to be carried
            // through to the joints and the animator.
            var parts = new EnemyPart[7];
            // The pelvis is the top of the tree: torso and legs hang from it, head and arms from
            // the torso, so moving it carries the whole figure. The two numbers after each
            // collider are mass and damage multiplier; the masses add up to 67.
            parts[0] = Part(runtime, root, "Pelvis", BodyPartKind.Pelvis, SoldierAnimator.PelvisRest, look.Pelvis,
                new BoxCollider { Size = new(0.36f, 0.22f, 0.22f) }, 12f, 0.9f, look.Material);
            var pelvis = parts[0].SceneObject;
            // The box is raised by about half its height, so the part's origin stays at the waist,
            // where it turns.
            parts[1] = Part(runtime, pelvis, "Torso", BodyPartKind.Torso, SoldierAnimator.WaistOnPelvis, look.Torso,
                new BoxCollider { Size = new(0.42f, 0.55f, 0.26f), Center = new(0, 0.27f, 0) }, 24f, 1f, look.Material);
            var torso = parts[1].SceneObject;
            parts[2] = Part(runtime, torso, "Head", BodyPartKind.Head, SoldierAnimator.NeckOnTorso, look.Head,
                new SphereCollider { Radius = 0.15f, Center = new(0, 0.12f, 0) }, 5f, 2.5f, look.Material); // reaches down over the neck
            // The capsule hangs down from the shoulder, the part's origin. It is the limb's only
            // hit shape, since the forearm has none, and it follows the upper arm: bending the
            // elbow does not move it. The legs work the same way from the hip.
            parts[3] = Part(runtime, torso, "ArmLeft", BodyPartKind.ArmLeft, SoldierAnimator.LeftShoulder, look.UpperArm,
                new CapsuleCollider { Radius = 0.065f, Height = 0.7f, Center = new(0, -0.33f, 0) }, 4f, 0.7f, look.Material);
            parts[4] = Part(runtime, torso, "ArmRight", BodyPartKind.ArmRight, SoldierAnimator.RightShoulder, look.UpperArm,
                new CapsuleCollider { Radius = 0.065f, Height = 0.7f, Center = new(0, -0.33f, 0) }, 4f, 0.7f, look.Material);
            parts[5] = Part(runtime, pelvis, "LegLeft", BodyPartKind.LegLeft, SoldierAnimator.LeftHip, look.Thigh,
                new CapsuleCollider { Radius = 0.085f, Height = 0.94f, Center = new(0, -0.47f, 0) }, 9f, 0.75f, look.Material);
            parts[6] = Part(runtime, pelvis, "LegRight", BodyPartKind.LegRight, SoldierAnimator.RightHip, look.Thigh,
                new CapsuleCollider { Radius = 0.085f, Height = 0.94f, Center = new(0, -0.47f, 0) }, 9f, 0.75f, look.Material);
            // These hang from the limb parts, so each elbow or knee offset is measured from the
            // shoulder or hip above it.
            var forearmL = Joint(runtime, parts[3].SceneObject, "ForearmLeft", SoldierAnimator.Elbow, look.Forearm, look.Material);
            var forearmR = Joint(runtime, parts[4].SceneObject, "ForearmRight", SoldierAnimator.Elbow, look.Forearm, look.Material);
            var shinL = Joint(runtime, parts[5].SceneObject, "ShinLeft", SoldierAnimator.Knee, look.Shin, look.Material);
            var shinR = Joint(runtime, parts[6].SceneObject, "ShinRight", SoldierAnimator.Knee, look.Shin, look.Material);

            // The rifle sits in the right hand (the pose places it); its flash at the muzzle.
            var rifle = Joint(runtime, forearmR, "Rifle", new Vector3(0, -SoldierMeshes.Forearm, 0), look.Rifle, look.Material);
            var flash = runtime.CreateObject("MuzzleFlash", rifle);
            // Two hundredths in front of the muzzle, so the flash does not sit exactly on the end
            // of the barrel.
            flash.Transform.LocalPosition = SoldierMeshes.RifleMuzzle + new Vector3(0, 0, 0.02f);
            flash.AddComponent(new MeshRenderer { Mesh = KitMeshes.Flash, Material = KitMeshes.GlowMaterial, Instanced = true });
            flash.SetActive(false);

            // Takes the transforms made above, so the whole tree has to exist by now. Left and
            // right are matched by hand here; a swap would pose the wrong limb.
            var animator = root.AddComponent(new SoldierAnimator
            {
                Pelvis = pelvis.Transform, Torso = torso.Transform, Head = parts[2].Transform,
                ArmLeft = parts[3].Transform, ArmRight = parts[4].Transform, ForearmLeft = forearmL.Transform, ForearmRight = forearmR.Transform,
                LegLeft = parts[5].Transform, LegRight = parts[6].Transform, ShinLeft = shinL.Transform, ShinRight = shinR.Transform,
                Rifle = rifle.Transform,
            });
            animator.Track(parts);
            // A first pose before the first frame, so a figure never shows in the rest pose.
            animator.Animate(1f / 60f, Vector3.Zero, null);
            // Added last, when parts and flash are complete and the figure has its first pose.
            return root.AddComponent(new Enemy { HitPoints = hitPoints, Parts = parts, MuzzleFlash = flash });
        });

    // A jointed piece that only shows: no hit shape, no body; it rides on its part, alive or fallen.
    private static SceneObject Joint(GameRuntime runtime, SceneObject parent, string name, Vector3 local, Mesh mesh, Material material)
    {
        // Nothing here gets a collider, a rigid body or the flesh tag, which is what keeps these
        // pieces out of hit tests and the simulation.
        var o = runtime.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, Instanced = true });
        return o;
    }

    private static EnemyPart Part(GameRuntime runtime, SceneObject parent, string name, BodyPartKind kind, Vector3 local, Mesh mesh,
        Collider collider, float mass, float damageMultiplier, Material material)
    {
        var o = runtime.CreateObject(name, parent);
        // Tag and layer mark the object as flesh; a new body part should be made through this
        // method so that it carries both.
        o.Tag = KitKeys.FleshTag;
        o.Layer = KitKeys.FleshLayer;
        o.Transform.LocalPosition = local;
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, Instanced = true });
        o.AddComponent(collider);
        // Kinematic, so the pose moves the part while the soldier stands. Gravity is already on
        // but has no effect until IsKinematic is cleared; then the part falls with its own mass.
        o.AddComponent(new Rigidbody { Mass = mass, IsKinematic = true, UseGravity = true });
        // The mass is stored here as well as on the rigid body, both from the one argument.
        return o.AddComponent(new EnemyPart { Kind = kind, Mass = mass, DamageMultiplier = damageMultiplier });
    }

    /// <summary>A grenade, put away until thrown.</summary>
    public static Grenade CreateGrenade(GameRuntime runtime, SceneObject? parent = null) =>
        runtime.Build(() =>
        {
            var o = runtime.CreateObject(KitKeys.GrenadeName, parent);
            o.AddComponent(new SphereCollider { Radius = 0.07f });
            // Not kinematic, unlike the player and the soldier's parts: the velocity set in Throw
            // and gravity make the arc.
            o.AddComponent(new Rigidbody { Mass = 0.45f, UseGravity = true });
            // Model and blast are separate children, so Explode can hide the shell while the
            // grenade object stays active and Update keeps running.
            var model = runtime.CreateObject("Model", o);
            model.AddComponent(new MeshRenderer { Mesh = KitMeshes.Grenade, Material = KitMeshes.FigureMaterial });
            var blast = runtime.CreateObject("Blast", o);
            blast.AddComponent(new MeshRenderer { Mesh = KitMeshes.Blast, Material = KitMeshes.GlowMaterial });
            blast.SetActive(false);
            var g = o.AddComponent(new Grenade { Model = model, Blast = blast });
            // Switched off only after everything is attached; Throw turns it on and starts the
            // fuse.
            o.SetActive(false);
            return g;
        });
}
