using Brokmoor.Varnok.Gameplay.Logic;

namespace Brokmoor.Varnok.Presentation;

/// <summary>The sounds of a spell: its cast as it appears and its strike when it takes effect.</summary>
public class SpellSfxController : GenericSfxController
{
    // Template field.
    public AudioManagerClip? onDeathAudioClip;

    protected Spell? spellGameplayObject;

    public override void Initialize(GameplayObjectDisplay display)
    {
        spellGameplayObject = display.GameplayObject as Spell ?? throw WrongObject(display, "a spell");
        base.Initialize(display);
    }

    public override void OnGameplayObjectReassign(GameplayObject gameplayObject)
    {
        spellGameplayObject = gameplayObject as Spell;
        base.OnGameplayObjectReassign(gameplayObject);
    }

    public override void UpdateComponent()
    {
        UpdateAudioSources();
        if (spellGameplayObject is { } spell && StateChanged(spell.CurrentState) && spell.CurrentState == GameplayObject.State.DEAD)
            PlaySound(onDeathAudioClip);
    }
}
