/*
 * Plays a scripted introduction to a new area as a chain of routines and then hands over to the
 * lesson. Start skips it when the save slot exists; otherwise StartTour shrinks the buildings and
 * starts Tour, which runs the title and the buildings one after the other. The title is animated
 * by rewriting the label's vertices, so Rebuild has to store the untouched corners before
 * SetLetter can scale them. The slot is written at the very end, so a tour that is cut short plays
 * again next time.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Platform.Tweening;
using SaveSystem;

namespace Fellwright.Progression;

/// <summary>
/// The first visit of a level with a new area: three camera visits, a title popping in letter by
/// letter and out again, the area's buildings growing one after the other, then the area's lesson.
/// </summary>
public class NewAreaTour : Component
{
    public const string SAVE_KEY = "area_2_toured";

    // The level's number, once its tour was shown.
    private static readonly SaveSlot<int> Slot = ForestSave.Slot<int>(SAVE_KEY);

    internal AttentionCameraSettings _target1 = AttentionCameraSettings.OwnerDefault();
    internal AttentionCameraSettings _target2 = AttentionCameraSettings.OwnerDefault();
    internal AttentionCameraSettings _target3 = AttentionCameraSettings.OwnerDefault();
    internal float _timeBeforeTourStart = 1.5f;
    internal TextLabel? _text;
    internal float _delayBetweenLetters = 0.1f;
    internal float _popDuration = 0.5f;
    internal SceneObject?[] _buildings = Array.Empty<SceneObject?>();
    internal float _delayBetweenBuildings = 0.1f;
    internal float _buildinfPopDuration = 0.5f;
    public EngineEvent StartNewAreaTutorial = new();
    /// <summary>
    /// Unscaled corners, four per character: character 3 owns entries 12 to 15. The array only
    /// grows, so it may be longer than the current title needs.
    /// </summary>
    [RuntimeOnly] private Vector3[] _corners = Array.Empty<Vector3>();
    [RuntimeOnly] private bool _touring;

    public bool IsTouring => _touring;

    protected override void Start()
    {
        if (Slot.Exists) return;
        StartTour();
    }

    /// <summary>
    /// Does not look at the save slot, so calling it directly replays the tour.
    /// </summary>
    public void StartTour()
    {
        foreach (var building in _buildings)
        {
            // Starts the buildings at nothing, so that the later tween to 1 makes them grow; null
            // entries are allowed.
            if (building is not null) building.Transform.LocalScale = Vector3.Zero;
        }
        _touring = true;
        StartRoutine(Tour());
    }

    private IEnumerator Tour()
    {
        yield return new WaitForSeconds(_timeBeforeTourStart);
        // The visits are only queued. Nothing here waits for the camera, so the title begins while
        // they play.
        AttentionCamera.EnqueueAttentionTarget(_target1, null);
        AttentionCamera.EnqueueAttentionTarget(_target2, null);
        AttentionCamera.EnqueueAttentionTarget(_target3, null);
        if (_text is not null)
        {
            yield return StartRoutine(LettersIn(_text));
            yield return StartRoutine(LettersOut(_text));
        }
        yield return StartRoutine(Buildings());
        // Cleared before the event, so the lesson's listeners already see the tour as over.
        _touring = false;
        StartNewAreaTutorial.Invoke();
        Slot.Upload(ForestManager.DataBaseId);
    }

    private IEnumerator LettersIn(TextLabel text)
    {
        yield return new WaitForSeconds(0.5f);
        var info = Rebuild(text);
        for (int c = 0; c < info.CharacterCount; c++)
        {
            // Rebuild leaves the title at full size, so each letter has to be collapsed before the
            // first one pops in.
            if (info.CharacterInfo[c].IsVisible) SetLetter(text, c, 0f, 0f);
        }
        text.UpdateVertexData();
        for (int c = 0; c < info.CharacterCount; c++)
        {
            if (!info.CharacterInfo[c].IsVisible) continue;
            // A for loop has one c shared by all closures; without this copy every running tween
            // would write to whichever letter the loop had reached.
            int index = c;
            float alpha = 0f;
            // This tween only moves the number; the scale tween's update below writes it to the
            // mesh. With a pop of 0.5 seconds, a letter is opaque after 0.25 and full size after
            // 0.5.
            Tweens.To(() => alpha, v => alpha = v, 1f, _popDuration * 0.5f);
            float scale = 0f;
            Tweens.To(() => scale, v => scale = v, 1f, _popDuration).OnUpdate(() =>
            {
                SetLetter(text, index, scale, alpha);
                text.UpdateVertexData();
            });
            // Shorter than the pop by default, 0.1 against 0.5 seconds, so about five letters are
            // growing at once.
            yield return new WaitForSeconds(_delayBetweenLetters);
        }
        yield return new WaitForSeconds(1.5f);
    }

    private IEnumerator LettersOut(TextLabel text)
    {
        var info = Rebuild(text);
        float factor = 1f;
        // One factor drives size and opacity together for the whole title, unlike the tween per
        // letter on the way in.
        Tweens.To(() => factor, v => factor = v, 0f, _popDuration).SetEase(Ease.InQuad).OnUpdate(() =>
        {
            for (int c = 0; c < info.CharacterCount; c++)
            {
                if (info.CharacterInfo[c].IsVisible) SetLetter(text, c, factor, factor);
            }
            text.UpdateVertexData();
        });
        // Must outlast _popDuration, or the buildings start while the title is still shrinking.
        yield return new WaitForSeconds(1f);
    }

    private IEnumerator Buildings()
    {
        foreach (var building in _buildings)
        {
            if (building is null) continue;
            building.SetActive(true);
            building.Transform.TweenScale(1f, _buildinfPopDuration);
            // With the default values the next building starts after 0.1 seconds, while the
            // previous one is still growing for 0.5.
            yield return new WaitForSeconds(_delayBetweenBuildings);
        }
        yield return new WaitForSeconds(2f);
    }

    /// <summary>Lays the title out afresh and remembers every character's corners.</summary>
    private TextInfo Rebuild(TextLabel text)
    {
        text.SceneObject.SetActive(true);
        text.Text = text.Text;
        // The mesh has to be laid out now, because the corners are read from it straight away.
        text.ForceMeshUpdate();
        var info = text.TextInfo;
        if (_corners.Length < info.CharacterCount * 4) _corners = new Vector3[info.CharacterCount * 4];
        for (int c = 0; c < info.CharacterCount; c++)
        {
            int v = info.CharacterInfo[c].VertexIndex;
            for (int k = 0; k < 4; k++) _corners[c * 4 + k] = info.Vertices[v + k];
        }
        return info;
    }

    /// <summary>
    /// Always scales from the stored corners, so repeated calls do not add up. Scaling is about the
    /// vertex origin, not the letter's centre: a corner at (40, 10) with scale 0.5 goes to (20, 5),
    /// so letters also travel outwards as they grow. The caller must upload the change with
    /// UpdateVertexData.
    /// </summary>
    private void SetLetter(TextLabel text, int character, float scale, float alpha)
    {
        var info = text.TextInfo;
        // A tween can still be running when the label's text has become shorter.
        if (character >= info.CharacterCount) return;
        int v = info.CharacterInfo[character].VertexIndex;
        // Opacity 0.5 gives 127; the clamp keeps an overshooting value from wrapping round in the
        // byte.
        byte a = (byte)Math.Clamp((int)(alpha * 255f), 0, 255);
        for (int k = 0; k < 4; k++)
        {
            info.Vertices[v + k] = _corners[character * 4 + k] * scale;
            info.Colors[v + k] = info.Colors[v + k] with { A = a };
        }
    }
}
