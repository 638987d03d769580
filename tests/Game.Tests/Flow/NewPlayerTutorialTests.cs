using System.Numerics;
using Engine;
using Engine.Persistence;
using Engine.UI;
using Game.Tests.Scenes;
using Night;
using Tutorial;
using Units;
using WinLose;

namespace Game.Tests.Flow;

/// <summary>
/// A new player in the real level-0 scene who does nothing but what the tutorial's arrow shows: if
/// a step's arrow cannot be followed to the next step, the tutorial strands real players there too.
/// </summary>
public sealed class NewPlayerTutorialTests : IDisposable
{
    private readonly GameSceneFixture _f;

    public NewPlayerTutorialTests()
    {
        Prefs.UseMemory();
        _f = new GameSceneFixture(tutorialStep: 0);
    }

    public void Dispose()
    {
        _f.Dispose();
        Prefs.UseMemory();
    }

    private T One<T>() where T : class => _f.Host.World.FindFirst<T>(includeInactive: true)!;

    /// <summary>Holds the stick from the pointed place, pushed aside, long enough for the king to ride; the king may fight on the way.</summary>
    private void Ride(Vector2 from, int frames, Action eachFrame)
    {
        _f.Host.Input.PointerPosition = from;
        _f.Host.Input.PointerDown = true;
        _f.Host.Step();
        _f.Host.Input.PointerPosition = from + new Vector2(0f, -80f);
        for (var i = 0; i < frames; i++)
        {
            _f.Host.Step();
            eachFrame();
        }
        _f.Host.Input.PointerDown = false;
        _f.Host.Step();
    }

    private const int RideStep = 1;

    [Fact]
    public void Following_only_the_arrows_a_new_player_reaches_the_end_of_the_tutorial()
    {
        var completed = 0;
        Action done = () => completed++;
        TutorialManager.TutorialCompleted += done;
        try
        {
            _f.Host.Step(3);
            var walked = new List<int>();
            void Note()
            {
                if (walked.Count == 0 || walked[^1] != TutorialManager.StepIndex) walked.Add(TutorialManager.StepIndex);
            }
            // Each round does one thing a player would do; far more rounds than steps, so a stuck step fails here, not by hanging.
            for (var round = 0; round < 400 && !TutorialManager.TutorialIsCompleted; round++)
            {
                var step = TutorialManager.StepIndex;
                Note();
                var part = TutorialManager.CurrentPart!;
                var pointer = part.SceneObject.GetComponent<TutorialPointer>()!;
                var shown = part.SceneObject.ActiveInHierarchy && pointer.hand is { } hand && hand.SceneObject.ActiveInHierarchy;

                // The upgrade cards cover the screen and pause the game, arrow or not: a player picks one first.
                var cards = One<global::Upgrade.PlayerUpgrade>();
                if (cards.IsOpen)
                {
                    _f.Tap(cards.Offer()[0].SceneObject.GetComponent<Button>()!);
                    _f.Host.StepUnscaledSeconds(0.6f);
                    continue;
                }
                if (shown && pointer.screenPoint is { } p)
                {
                    // The arrow points at the ground: press there and ride.
                    Ride(new Vector2(p.X * _f.Host.Input.ScreenWidth, (1f - p.Y) * _f.Host.Input.ScreenHeight), 45, Note);
                    // Until the ride has taught riding, the wave waits; after it, the king is near the enemies.
                    if (TutorialManager.StepIndex == step && step == RideStep) continue;
                }
                else if (shown && pointer.target?.Invoke() is { } target)
                {
                    var button = target.SceneObject.GetComponent<Button>();
                    Assert.True(button is not null, $"step {step} points at {target.SceneObject.Name}, which is not a button");
                    Assert.True(button!.Interactable, $"step {step} points at {target.SceneObject.Name}, which cannot be pressed");
                    _f.Tap(button);
                    _f.Host.StepUnscaledSeconds(0.6f);
                    continue;
                }
                // The night, or a panel of its end, is in the way of the next arrow.
                if (NightController.IsNight)
                {
                    // The wave falls through the enemies' own damage, as to the king's arrows.
                    foreach (var e in UnitContainer.Instance!.EnemyUnitsCollection.OfType<IDamagable>().ToList()) e.TakeDamage(100000f);
                    _f.Host.StepUnscaledSeconds(0.5f);
                    continue;
                }
                var win = One<WinPanel>();
                if (win.IsOpen)
                {
                    _f.Host.StepUnscaledSeconds(0.5f);
                    _f.Tap(win.continueButton!);
                    _f.Host.StepUnscaledSeconds(0.6f);
                    continue;
                }
                // Panels still opening, stars still flying: wait as a player would.
                _f.Host.StepUnscaledSeconds(0.5f);
            }

            Assert.True(TutorialManager.TutorialIsCompleted, $"stuck at step {TutorialManager.StepIndex} after {string.Join(",", walked)}");
            Assert.Equal(Enumerable.Range(0, 19), walked);
            Assert.Equal(1, completed);
            Assert.Empty(_f.Logs.Messages(LogLevel.Error));
        }
        finally
        {
            TutorialManager.TutorialCompleted -= done;
        }
    }
}
