using System.Numerics;
using Kestrel.CombatKit;
using Kestrel.Engine;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Routines;
using Kestrel.Game.Profile;

namespace Kestrel.Game.Level;

/// <summary>
/// The sniper kill camera: a bullet that flies to its target in slow motion, watched through its own
/// camera, fells the enemy it touches and hands the view back to the weapon camera.
/// </summary>
public sealed class Bullet : Component
{
    /// <summary>Enemy body parts live on this physics layer.</summary>
    public const int EnemyLayer = 13;

    /// <summary>The time scale of the shot's first moment: the world all but stops.</summary>
    public const float FreezeScale = 0.001f;

    /// <summary>
    /// After a brief freeze the flight runs at this scale, so the camera travels at a watchable pace
    /// (1000 units/s × 0.1 = 100 units per real second) instead of taking minutes at 0.001.
    /// </summary>
    public const float FlightScale = 0.1f;

    public float speed = 1000f;
    public SceneObject bulletBody = null!;
    public SceneObject bulletCam = null!;
    public SceneObject? hitObject;
    public Transform hitTransfrom = null!;
    public AudioClip? hit;
    public AudioClip? fire;
    public AudioSource? _audioSource;
    public bool once = true;

    private bool _ending;
    private bool _resumed;
    private bool _holdsScale;

    /// <summary>The placement object made for <see cref="hitTransfrom"/>, removed with the bullet.</summary>
    internal SceneObject? TargetMarker { get; set; }

    /// <summary>The body part the shot struck: arriving at the target counts as touching it.</summary>
    public SceneObject? TargetPart { get; set; }

    protected override void Awake()
    {
        _audioSource = SceneObject.GetComponent<AudioSource>();
        // Effects follow the player's sound setting, as the game's other sounds do.
        if (_audioSource is not null) _audioSource.Mute = Profile.ReadInt(ProfileKeys.Sound) == 0;
    }

    protected override void Start()
    {
        if (Runtime.FindWithTag("WeaponCam")?.GetComponent<Camera>() is { } weaponCam) weaponCam.Enabled = false;
        bulletCam.SetActive(true);
        _audioSource?.PlayOneShot(fire);
        Invoke(_Destroy, 5.0f);
        Transform.LookAt(hitTransfrom.Position);
        SlowMotion.Of(Runtime)?.Suspend();
        Time.Scale = FreezeScale;
        _holdsScale = true;
        StartRoutine(EaseFlight());
    }

    // Real-time steps so the flight always moves on, whatever game-time scale is in force.
    private IEnumerator<Wait> EaseFlight()
    {
        yield return Wait.RealSeconds(0.3);
        // Lifted even after a hit: the end routine's first wait counts game time at this scale.
        if (Time.Scale > 0f && Time.Scale < FlightScale) Time.Scale = FlightScale;
        yield return Wait.RealSeconds(6.0);
        // A target that was never reached: finish at normal speed (a panel's pause stays a pause).
        if (!_ending && Time.Scale > 0f) Time.Scale = 1f;
    }

    protected override void Update()
    {
        if (!bulletBody.ActiveSelf) return;
        var step = Time.Delta * speed;
        var target = hitTransfrom.Position;
        // At this speed a frame's step can pass clean through a head: arriving at the target is touching it.
        if (TargetPart is { IsAlive: true } part && Vector3.Distance(Transform.Position, target) <= step)
        {
            Transform.Position = target;
            Touch(part);
            return;
        }
        Transform.Position += Transform.Forward * step;
        Transform.LookAt(target);
    }

    public override void OnCollisionEnter(Collision collision) => Touch(collision.Other);

    public override void OnCollisionStay(Collision collision) => Touch(collision.Other);

    private void Touch(SceneObject other)
    {
        if (other.Layer != EnemyLayer || !once) return;
        once = false;
        if (SceneObject.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        if (SceneObject.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        bulletBody.SetActive(false);
        _audioSource?.PlayOneShot(hit);
        if (other.GetComponentInParent<Enemy>() is { } enemy)
            enemy.FallAsRagdoll(other.GetComponent<Rigidbody>(), 30f);
        StartRoutine(End());
    }

    // Gone before its end ran (the player left the level mid-flight): the next scene must not stay in slow motion.
    protected override void OnDestroy()
    {
        if (_holdsScale) Time.Scale = 1f;
    }

    /// <summary>The scheduled end for a bullet that never hit anything.</summary>
    public void _Destroy() => StartRoutine(End());

    private IEnumerator<Wait> End()
    {
        _ending = true;
        yield return Wait.Seconds(0.1);
        Time.Scale = 1f;
        _holdsScale = false;
        if (!_resumed) { _resumed = true; SlowMotion.Of(Runtime)?.Resume(); }
        yield return Wait.Seconds(2.0);
        if (Runtime.FindWithTag("WeaponCam")?.GetComponent<Camera>() is { } weaponCam) weaponCam.Enabled = true;
        if (TargetMarker is { IsAlive: true } marker) Destroy(marker);
        Destroy(SceneObject);
    }
}
