/*
 * Flips a piece of furniture between its open and closed animations, with the player going through
 * Interact and creatures through OpenByAI, both sharing isOpen. OpenByAI skips the animation
 * check, so it can cut into a running animation.
 */
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Player;

/// <summary>A cupboard or drawer that opens and closes; a toggle is accepted only once its last animation has ended.</summary>
public sealed class InteractiveFurniture : Component
{
    public const int OpenedByCreatureLayer = 12;

    public Animator? anim;
    public AudioSource? openSource;
    public AudioSource? closeSource;
    public Template? caller;
    public bool isHaunted;
    public bool isOpen;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        isHaunted = false;
    }

    public void Interact()
    {
        anim = GetComponent<Animator>();
        // Runs ahead of the animation check, so even a refused toggle spawns the caller and uses
        // up the haunting.
        if (isHaunted)
        {
            caller = Scene.Content().Templates.TryGet("Caller");
            if (caller != null)
            {
                Scene.Instantiate(caller, Transform.Position, System.Numerics.Quaternion.Identity);
            }

            isHaunted = false;
        }

        // Normalized time counts plays of the clip: 0.6 is still moving and refused, 1.2 has
        // played through and is accepted. During a transition the toggle is refused too.
        if (anim == null || anim.GetCurrentStateInfo(0).NormalizedTime <= 1f || anim.IsInTransition(0))
        {
            return;
        }

        isOpen = !isOpen;
        anim.Play(isOpen ? "Open" : "Close");
        (isOpen ? openSource : closeSource)?.Play();
    }

    /// <summary>Opens without the player (no sound), even when open already.</summary>
    public void OpenByAI()
    {
        SceneObject.Layer = OpenedByCreatureLayer;
        anim = GetComponent<Animator>();
        isOpen = true;
        anim?.Play("Open");
        if (!IsInvoking(nameof(Reset)))
        {
            Invoke(nameof(Reset), 2f);
        }
    }

    public void Reset() => SceneObject.Layer = OpenedByCreatureLayer;
}
