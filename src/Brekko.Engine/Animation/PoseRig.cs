/*
 * Builds one object's pose in parallel arrays indexed by channel. The constructor numbers the
 * channels across all clips and settles their rest values. A pose then takes BeginPose, Sample and
 * ApplyLayer for each layer from the bottom up, and Write at the end. Sample leaves its values and
 * flags in shared buffers that ApplyLayer uses up, so one layer must be applied before the next is
 * sampled.
 */
using System.Numerics;
using Brekko.Engine.Maths;

namespace Brekko.Engine.Animation;

/// <summary>
/// The bones a controller's clips key, bound to one object: one channel per keyed (bone, property),
/// its rest value, and the pose being built. Channels that no layer keys in a frame go back to rest.
/// </summary>
internal sealed class PoseRig
{
    /// <summary>
    /// For each clip, the channel of each track by track index, or -1 where the bone was not found.
    /// Sample looks clips up here, so a clip that was not given to the constructor throws.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> trackChannels = new();
    private readonly Dictionary<(string, BoneProperty), int> channelOf = new();

    public readonly List<Transform?> Bones = new();
    public readonly List<string> Paths = new();
    public readonly List<BoneProperty> Props = new();
    /// <summary>
    /// The V arrays serve position and scale, the Q arrays rotation. Layer and From entries keep
    /// old values between layers and mean something only while Keyed or FromKeyed is set for that
    /// channel.
    /// </summary>
    public Vector3[] RestV = [], PoseV = [], LayerV = [], FromV = [];
    public Quaternion[] RestQ = [], PoseQ = [], LayerQ = [], FromQ = [];
    public bool[] Keyed = [], FromKeyed = [];
    public readonly List<int> Touched = new();

    public int Count => Bones.Count;

    /// <summary>Binds every clip's tracks; missing bones are reported (naming bone, clip and object) and skipped.</summary>
    public PoseRig(Transform root, IEnumerable<AnimationClip> clips, Dictionary<(Transform, BoneProperty), (Vector3, Quaternion)> restMemory, List<string> errors)
    {
        foreach (var clip in clips)
        {
            var map = new int[clip.Tracks.Count];
            for (var i = 0; i < map.Length; i++)
            {
                var track = clip.Tracks[i];
                var key = (track.Bone, track.Property);
                if (!channelOf.TryGetValue(key, out var c))
                {
                    var bone = BoneLookup.Find(root, track.Bone);
                    // A missing bone still gets a channel, so it is reported once per bone and
                    // property, naming the first clip that keys it, however many clips do.
                    if (bone == null) errors.Add($"clip '{clip.Name}' keys unknown bone '{track.Bone}' under '{root.SceneObject.Name}'");
                    c = Bones.Count;
                    channelOf[key] = c;
                    Bones.Add(bone);
                    Paths.Add(track.Bone);
                    Props.Add(track.Property);
                }
                map[i] = Bones[c] == null ? -1 : c;
            }
            trackChannels[clip] = map;
        }
        var n = Bones.Count;
        RestV = new Vector3[n]; PoseV = new Vector3[n]; LayerV = new Vector3[n]; FromV = new Vector3[n];
        RestQ = new Quaternion[n]; PoseQ = new Quaternion[n]; LayerQ = new Quaternion[n]; FromQ = new Quaternion[n];
        Keyed = new bool[n]; FromKeyed = new bool[n];
        for (var c = 0; c < n; c++)
        {
            var bone = Bones[c];
            if (bone == null) continue;
            // A remembered rest value wins over the bone's present transform, which may already be
            // animated; reading it again would turn a moving pose into the rest pose.
            if (!restMemory.TryGetValue((bone, Props[c]), out var rest))
            {
                rest = (Props[c] == BoneProperty.Scale ? bone.LocalScale : bone.LocalPosition, bone.LocalRotation);
                restMemory[(bone, Props[c])] = rest;
            }
            RestV[c] = rest.Item1;
            RestQ[c] = rest.Item2;
        }
    }

    /// <summary>
    /// Gives one flag per channel, in this rig's numbering, so a mask made by one rig does not fit
    /// another.
    /// </summary>
    public bool[] MaskOf(IReadOnlyList<string> mask)
    {
        var inMask = new bool[Count];
        for (var c = 0; c < Count; c++) inMask[c] = BoneLookup.InMask(mask, Paths[c]);
        return inMask;
    }

    public void BeginPose()
    {
        Array.Copy(RestV, PoseV, Count);
        Array.Copy(RestQ, PoseQ, Count);
    }

    /// <summary>Samples a clip into the layer or the fade-from buffer; additive sampling keeps the change from the clip's first frame.</summary>
    public void Sample(AnimationClip clip, float time, bool into, bool additive)
    {
        var v = into ? LayerV : FromV;
        var q = into ? LayerQ : FromQ;
        var keyed = into ? Keyed : FromKeyed;
        var map = trackChannels[clip];
        for (var i = 0; i < map.Length; i++)
        {
            var c = map[i];
            if (c < 0) continue;
            var track = clip.Tracks[i];
            if (track.Property == BoneProperty.Rotation)
            {
                var value = track.EvaluateRotation(time);
                // The change is first⁻¹ * value, so a pose equal to the first frame times this
                // change gives value. With a first frame of 10° and 30° now about the same axis,
                // it is 20°.
                q[c] = additive ? Quaternion.Inverse(track.EvaluateRotation(0f)) * value : value;
            }
            else
            {
                var value = track.Evaluate(time);
                v[c] = additive ? value - track.Evaluate(0f) : value;
            }
            // A channel is listed when the first of the two buffers keys it, so both clips of a
            // fade share one entry.
            if (!keyed[c] && !(into ? FromKeyed : Keyed)[c]) Touched.Add(c);
            keyed[c] = true;
        }
    }

    /// <summary>
    /// Folds the sampled layer into the pose: the fade-from buffer blends into the layer buffer by the
    /// fade, then the result goes onto the pose by the layer weight, masked bones only.
    /// </summary>
    public void ApplyLayer(bool fading, float fade, float weight, bool additive, bool[] mask)
    {
        foreach (var c in Touched)
        {
            if (mask[c])
            {
                var rotation = Props[c] == BoneProperty.Rotation;
                if (additive)
                {
                    // In an additive layer a side that does not key the channel counts as no
                    // change. A change of 2 fading out to an unkeyed clip at fade 0.25 gives 1.5,
                    // and at weight 0.5 adds 0.75.
                    var toV = Keyed[c] ? LayerV[c] : Vector3.Zero;
                    var toQ = Keyed[c] ? LayerQ[c] : Quaternion.Identity;
                    if (fading)
                    {
                        toV = Vector3.Lerp(FromKeyed[c] ? FromV[c] : Vector3.Zero, toV, fade);
                        toQ = Quat.Lerp(FromKeyed[c] ? FromQ[c] : Quaternion.Identity, toQ, fade);
                    }
                    // The change multiplies on the right, matching the order in which Sample forms
                    // it; normalizing stops rounding errors from building up over layers.
                    if (rotation) PoseQ[c] = Quaternion.Normalize(PoseQ[c] * Quat.Lerp(Quaternion.Identity, toQ, weight));
                    else PoseV[c] += toV * weight;
                }
                else
                {
                    // In an override layer an unkeyed side stands for the pose the layers below
                    // have built. With pose 0, a From value of 4 and fade 0.25, an unkeyed new
                    // clip gives 3, and weight 0.5 then makes the pose 1.5.
                    var toV = Keyed[c] ? LayerV[c] : PoseV[c];
                    var toQ = Keyed[c] ? LayerQ[c] : PoseQ[c];
                    if (fading)
                    {
                        toV = Vector3.Lerp(FromKeyed[c] ? FromV[c] : PoseV[c], toV, fade);
                        toQ = Quat.Lerp(FromKeyed[c] ? FromQ[c] : PoseQ[c], toQ, fade);
                    }
                    // A weight of 1 or more takes the layer's value as it is, so override never
                    // overshoots, whereas an additive position or scale change keeps growing with
                    // the weight.
                    if (rotation) PoseQ[c] = weight >= 1f ? toQ : Quat.Lerp(PoseQ[c], toQ, weight);
                    else PoseV[c] = weight >= 1f ? toV : Vector3.Lerp(PoseV[c], toV, weight);
                }
            }
            // The flags are cleared for masked-out channels too: one left set would keep Sample
            // from listing the channel again, and later layers would skip it.
            Keyed[c] = FromKeyed[c] = false;
        }
        Touched.Clear();
    }

    /// <summary>Writes the pose to the bones; the object's own channels only when asked (root motion).</summary>
    public void Write(bool includeRoot)
    {
        // Channels not keyed this time are written as well, which is what returns their bones to
        // the rest values set by BeginPose.
        for (var c = 0; c < Count; c++)
        {
            var bone = Bones[c];
            if (bone == null || (!includeRoot && Paths[c].Length == 0)) continue;
            switch (Props[c])
            {
                case BoneProperty.Position: bone.LocalPosition = PoseV[c]; break;
                case BoneProperty.Scale: bone.LocalScale = PoseV[c]; break;
                default: bone.LocalRotation = PoseQ[c]; break;
            }
        }
    }
}
