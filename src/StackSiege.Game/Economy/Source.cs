using System.Collections;
using StackSiege.Game.Feedback;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Audio;
using StackSiege.Game.Vocabulary;

namespace StackSiege.Game.Economy;

/// <summary>
/// A tree, iron deposit or food source: loses one health per landed strike, throws out a piece each time,
/// shows how much is left, and refills some time after it is exhausted.
/// </summary>
public class Source : Behaviour
{
    public enum SourceType
    {
        Wood = 0,
        Iron = 1,
        Food = 2,
        Gold = 3,
    }

    // A refill always restores this, whatever the scene started the source with.
    internal const int FullHealth = 3;

    public SourceType sourceType = SourceType.Wood;
    public int health = FullHealth;
    public float refillTime = 10f;
    public GameObject? Resource;
    public GameObject? damageParticles;
    public GameObject? sourceFull;
    public GameObject? sourceHalf;
    public GameObject? sourceLow;
    public GameObject? sourceEmpty;

    public void TakeDamage()
    {
        if (health <= 0)
            return;
        health--;
        // The look jolts with every landed strike; a scene without the shake simply has none.
        GetComponent<StrikeShake>()?.Shake();

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        Sounds.PlayAt(sourceType switch { SourceType.Iron => GameSounds.StrikeIron, SourceType.Food => GameSounds.StrikeFood, _ => GameSounds.StrikeTree }, position);

        var effect = Instantiate(Require(damageParticles, nameof(damageParticles)), position, rotation);
        var particles = effect.GetComponent<ParticleSystem>()
            ?? throw new InvalidOperationException($"Source '{Name}': the damage effect has no particle system.");
        particles.Play();
        Destroy(effect, particles.Duration);

        Instantiate(Require(Resource, nameof(Resource)), position, rotation);

        switch (health)
        {
            case 3:
                Require(sourceFull, nameof(sourceFull)).SetActive(true);
                break;
            case 2:
                Require(sourceFull, nameof(sourceFull)).SetActive(false);
                Require(sourceHalf, nameof(sourceHalf)).SetActive(true);
                break;
            case 1:
                Require(sourceHalf, nameof(sourceHalf)).SetActive(false);
                Require(sourceLow, nameof(sourceLow)).SetActive(true);
                break;
            case 0:
                Require(sourceLow, nameof(sourceLow)).SetActive(false);
                Require(sourceEmpty, nameof(sourceEmpty)).SetActive(true);
                Sounds.PlayAt(GameSounds.SourceEmptied, position, 1f, 0.12f);
                StartCoroutine(Refill());
                break;
        }
    }

    private IEnumerator Refill()
    {
        yield return new WaitForSeconds(refillTime);
        Require(sourceEmpty, nameof(sourceEmpty)).SetActive(false);
        Require(sourceFull, nameof(sourceFull)).SetActive(true);
        health = FullHealth;
        Sounds.PlayAt(GameSounds.SourceRefilled, Transform.Position);
    }

    private GameObject Require(GameObject? reference, string field) =>
        reference ?? throw new InvalidOperationException($"Source '{Name}': {field} is not set in the scene.");
}
