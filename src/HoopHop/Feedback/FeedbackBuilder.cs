using System.Numerics;
using HoopHop.Art;
using HoopHop.Baskets;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Progress;

namespace HoopHop.Feedback;

/// <summary>The game's answers to play: shadows, the fading scored hoop, bursts, sparkles, pops and impact sounds.</summary>
internal static class FeedbackBuilder
{
    public static void Build(Scene scene, UiText coinsInGame, UiImage coinIcon, RandomColor theme, Material floorMaterial)
    {
        // The component stays on this object while BlobShadow moves the disc under whichever
        // object is thrown.
        var caster = scene.CreateObject("ShadowCaster");
        var disc = BasketTemplates.Visual(scene, caster, "ThrownShadow", Assets.Shadow, Palette.Shadow, Vector3.Zero);
        var shadow = caster.AddComponent<BlobShadow>();
        shadow.Disc = disc.Transform;
        shadow.FloorY = BasketTemplates.FloorY;
        // BlobShadow recolours this material in each update, scaling the alpha of the colour given
        // below.
        shadow.Look = disc.GetComponent<MeshRenderer>()!.Material!;
        shadow.Color = Palette.Shadow;

        var ghost = scene.CreateObject("ScoredHoop");
        var fading = ghost.AddComponent<FadingHoop>();
        // The look must exist before TakeLooks, which walks the children and remembers each
        // material's present colour; called earlier it would find nothing to fade.
        fading.Sway = BasketTemplates.BuildLook(scene, ghost);
        fading.TakeLooks();
        // Hidden until FadingHoop.Show turns it on; it turns itself off again when the fade ends.
        ghost.SetActive(false);

        var effects = scene.CreateObject("Effects");
        var burst = scene.CreateObject("LandingBurst", effects).AddComponent<Particles>();
        burst.Build(24, Assets.Confetti, glow: true);
        var sparkle = scene.CreateObject("CrystalSparkle", effects).AddComponent<Particles>();
        sparkle.Build(24, Assets.Spark, glow: true);
        sparkle.Gravity = 1.5f;

        var icon = coinIcon.GameObject;
        // Sits on the icon's own object, and reads the number's font size at Start as the size to
        // return to after a swell.
        var pop = icon.AddComponent<CounterPop>();
        pop.Icon = icon.Transform;
        pop.Number = coinsInGame;

        var feedback = effects.AddComponent<ScoreFeedback>();
        feedback.Ghost = fading;
        feedback.Burst = burst;
        feedback.Sparkle = sparkle;
        feedback.Coins = pop;
        feedback.Chime = Assets.CrystalChime;
        feedback.Fanfare = Assets.LevelFanfare;
        feedback.BurstA = new Color(1f, 1f, 1f);
        feedback.BurstB = Palette.Coin;
        feedback.SparkleA = Palette.Crystal;
        feedback.SparkleB = new Color(1f, 1f, 1f);

        var sounds = effects.AddComponent<ImpactSounds>();
        sounds.Rim = Assets.RimClank;
        sounds.Board = Assets.BoardKnock;
        sounds.Fall = Assets.FallDrop;

        var tint = effects.AddComponent<PlayAreaTint>();
        tint.Theme = theme;
        tint.Floor = floorMaterial;
    }
}
