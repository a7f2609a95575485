using System.Globalization;
using StackSiege.Game.Economy;
using StackSiege.Game.Player;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Ui;
using StackSiege.Platform.Audio;

namespace StackSiege.Game.Combat;

/// <summary>
/// The health of every fighter: the player, each soldier and the boss. It shows itself on an optional bar and
/// text, takes hits, and dies by the object's tag: a soldier leaves the roster and vanishes, the player respawns
/// at its point (healing the boss and ending its fight), the boss stays dead. Every hit on the boss throws out a
/// damage number.
/// </summary>
public class HealthSystem : Behaviour, IHealth
{
    public const string PlayerDiedMessage = "player died";

    public float maxHealthPoints = 100f;
    public UiImage? healthBar;
    public UiText? healthText;
    public float deathVanishSeconds = 3f;
    public bool isDead;
    public float respawnTime;
    internal float timePassed;
    public GameObject? respawnPosition;
    public GameObject? damageText;
    public GameObject? damageTextPlaceholder;
    public float currentHealthPoints;
    internal Animator? animator;

    /// <summary>Seconds the points stay shown after a hit, even once the fighter is back at full health.</summary>
    public const float NumberAfterHitSeconds = 1.5f;

    // When the last hit landed, in game time; the points show while hurt or for a moment after it.
    [NonSerialized] private float _lastHitAt = float.NegativeInfinity;

    // What the text shows, so it is only written (and a string made) when the health changes.
    [NonSerialized] private float _shownCurrent = float.NaN;
    [NonSerialized] private float _shownMax = float.NaN;

    // The boss's damage numbers, handed out again once spent.
    [NonSerialized] private readonly DamageNumbers _numbers = new();

    bool IHealth.isDead => isDead;

    /// <summary>Current over maximum health, 0 to 1.</summary>
    public float healthAsPercentage => currentHealthPoints / maxHealthPoints;

    protected override void Start()
    {
        animator = CompareTag(Tags.Player)
            ? GetComponent<managerContChar>()?.GetAnimator()
            : GetComponent<Animator>();
        currentHealthPoints = maxHealthPoints;
    }

    protected override void Update()
    {
        UpdateHealthBar();

        if (isDead && CompareTag(Tags.Player))
        {
            timePassed += Time.DeltaTime;
            if (timePassed > respawnTime)
            {
                RespawnPlayer();
                isDead = false;
                timePassed = 0f;
            }
        }
    }

    /// <summary>Takes one hit: health drops, never below 0; a hit that reaches 0 kills.</summary>
    public void TakeDamage(float damage)
    {
        float before = currentHealthPoints;
        currentHealthPoints = Math.Clamp(before - damage, 0f, maxHealthPoints);
        _lastHitAt = Time.Elapsed;
        if (before > 0f)
            Sounds.PlayAt(CompareTag(Tags.Boss) ? GameSounds.HitBoss : CompareTag(Tags.Player) ? GameSounds.HitPlayer : GameSounds.HitSoldier, Transform.Position);

        if (CompareTag(Tags.Boss))
            ShowDamageNumber(damage);

        // No test of isDead: a character hit after its death runs its death handling again.
        if (before - damage <= 0f)
            KillCharacter();
    }

    private void UpdateHealthBar()
    {
        if (healthBar is null)
            return;
        healthBar.FillAmount = currentHealthPoints / maxHealthPoints;
        if (healthText is null)
            return;
        // Ten unhurt swordsmen side by side would pile ten "100/100" into one block: the bar says enough there.
        bool show = currentHealthPoints < maxHealthPoints || Time.Elapsed - _lastHitAt < NumberAfterHitSeconds;
        if (healthText.Enabled != show)
            healthText.Enabled = show;
        if (currentHealthPoints == _shownCurrent && maxHealthPoints == _shownMax)
            return;
        _shownCurrent = currentHealthPoints;
        _shownMax = maxHealthPoints;
        healthText.Text = FloatText(currentHealthPoints) + "/" + FloatText(maxHealthPoints);
    }

    // A missing number template costs the number, never the hit: the kill check after it must still run.
    private void ShowDamageNumber(float damage)
    {
        if (damageText is null || damageTextPlaceholder is null)
        {
            Debug.LogError($"HealthSystem on '{Name}': no damage number template or placeholder; the hit shows no number.");
            return;
        }

        var number = _numbers.Take(damageText, damageTextPlaceholder.Transform.Position);
        var indicator = number.GetComponent<DamageIndicator>();
        if (indicator is null)
        {
            Debug.LogError($"HealthSystem on '{Name}': the damage number template '{damageText.Name}' has no DamageIndicator.");
            return;
        }
        indicator.SetDamageText(damage);
    }

    private void KillCharacter()
    {
        if (!isDead)
            FallSound();
        isDead = true;
        animator?.SetBool(AnimatorParameters.Death, true);

        bool boss = CompareTag(Tags.Boss);
        bool player = CompareTag(Tags.Player);
        if (!boss && !player)
        {
            var roster = FindObjectOfType<SoldierManager>();
            if (roster is null)
                Debug.LogError($"HealthSystem on '{Name}': no SoldierManager in the scene; the fallen soldier stays on the roster.");
            else
                RemoveFromRoster(roster.soldierList);
            Destroy(GameObject, deathVanishSeconds);
        }

        if (player)
            Debug.Log(PlayerDiedMessage);
    }

    // The fight's music eases off when either side of it falls; the boss's fall also brings the fanfare.
    private void FallSound()
    {
        bool boss = CompareTag(Tags.Boss), player = CompareTag(Tags.Player);
        Sounds.PlayAt(boss ? GameSounds.BossFalls : player ? GameSounds.PlayerFalls : GameSounds.SoldierFalls, Transform.Position);
        if (boss || player)
            Sounds.FightLayer(false);
        if (boss)
            Sounds.Play(GameSounds.VictorySting, 0.7f);
    }

    // The first entry of this object only: a soldier hit again after its death finds itself gone and removes nothing.
    private void RemoveFromRoster(List<SoldierList> soldiers)
    {
        for (int i = 0; i < soldiers.Count; i++)
        {
            if (ReferenceEquals(soldiers[i].unit, GameObject))
            {
                soldiers.RemoveAt(i);
                return;
            }
        }
    }

    private void RespawnPlayer()
    {
        GetComponent<FightBoss>()?.StopNavMesh();
        var controller = GetComponent<managerContChar>();
        if (controller is not null)
        {
            if (respawnPosition is null)
                Debug.LogError("HealthSystem: the player has no respawn point; it gets up where it fell.");
            else
                controller.SetPosition(respawnPosition);
            controller.inBossArea = false;
        }

        currentHealthPoints = maxHealthPoints;
        animator?.SetBool(AnimatorParameters.Death, false);
        Sounds.Play(GameSounds.PlayerGetsUp);
        var fight = GetComponent<FightBoss>();
        if (fight is not null)
            fight.isFightingBoss = false;
        FindObjectOfType<StackController>()?.stack?.SetActive(true);

        var bossHealth = GameObject.FindWithTag(Tags.Boss)?.GetComponent<HealthSystem>();
        if (bossHealth is not null)
            bossHealth.currentHealthPoints = bossHealth.maxHealthPoints;
    }

    /// <summary>A float as the default conversion writes it: as many digits as needed, no fixed decimals (80, 62.5).</summary>
    internal static string FloatText(float value) => value.ToString(CultureInfo.InvariantCulture);
}
