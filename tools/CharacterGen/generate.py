#!/usr/bin/env python3
"""Writes the top-down character rig "Character2" and its clips into content/Resources.

Rerun after changing a pose: python3 tools/CharacterGen/generate.py
The character faces +y; x is its right. Angles are degrees about z, counter-clockwise; a bone at 0 points +y.
"""
import json
import math
import os
import re

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
RESOURCES = os.path.join(ROOT, "content", "Resources")
CLIP_FOLDER = "Animation/Character2"

HIPS = "root/root.x"
SPINE = HIPS + "/spine_01.x"
CHEST = SPINE + "/spine_02.x"
HEAD = CHEST + "/head.x"


def arm_paths(side):
    upper = f"{CHEST}/upperarm_{side}.x"
    lower = f"{upper}/lowerarm_{side}.x"
    hand = f"{lower}/hand_{side}.x"
    return upper, lower, hand


GUN = arm_paths("r")[2] + "/gun.x"
UPPER_ARM = 0.16
LOWER_ARM = 0.15
SHOULDER = {"l": (-0.19, 0.01), "r": (0.19, 0.01)}

# path, position (x, y, z), rotation, scale (x, y)
BONES = [
    ("root", (0, 0, 0), 0, (1, 1)),
    (HIPS, (0, 0, 0), 0, (1, 1)),
    (HIPS + "/thigh_l.x", (-0.09, 0, 0), 0, (1, 1)),
    (HIPS + "/thigh_l.x/foot_l.x", (0, 0.06, 0), 0, (1, 1)),
    (HIPS + "/thigh_r.x", (0.09, 0, 0), 0, (1, 1)),
    (HIPS + "/thigh_r.x/foot_r.x", (0, 0.06, 0), 0, (1, 1)),
    (SPINE, (0, 0, 0), 0, (1, 1)),
    (CHEST, (0, 0.01, 0), 0, (1, 1)),
    (HEAD, (0, 0.02, 0), 0, (1, 1)),
]
for side in ("l", "r"):
    upper, lower, hand = arm_paths(side)
    BONES += [
        (upper, (SHOULDER[side][0], SHOULDER[side][1], 0), 0, (1, 1)),
        (lower, (0, UPPER_ARM, 0), 0, (1, 1)),
        (hand, (0, LOWER_ARM, 0), 0, (1, 1)),
    ]
BONES.append((GUN, (0, 0.02, 0), 0, (1, 1)))

# bone, kind, offset, size, rotation, palette colour, order; a capsule's size is (width, length along its y)
SHAPES = [
    (HIPS + "/thigh_l.x/foot_l.x", "capsule", (0, 0.01), (0.09, 0.13), 0, "dark", 0),
    (HIPS + "/thigh_r.x/foot_r.x", "capsule", (0, 0.01), (0.09, 0.13), 0, "dark", 0),
    (HIPS + "/thigh_l.x", "box", (0, 0), (0.1, 0.12), 0, "dark", 1),
    (HIPS + "/thigh_r.x", "box", (0, 0), (0.1, 0.12), 0, "dark", 1),
    (CHEST, "ellipse", (0, 0), (0.46, 0.2), 0, "main", 2),
    (arm_paths("l")[0], "capsule", (0, UPPER_ARM / 2), (0.08, UPPER_ARM + 0.04), 0, "main", 3),
    (arm_paths("r")[0], "capsule", (0, UPPER_ARM / 2), (0.08, UPPER_ARM + 0.04), 0, "main", 3),
    (arm_paths("l")[1], "capsule", (0, LOWER_ARM / 2), (0.07, LOWER_ARM + 0.03), 0, "main", 3),
    (arm_paths("r")[1], "capsule", (0, LOWER_ARM / 2), (0.07, LOWER_ARM + 0.03), 0, "main", 3),
    (arm_paths("l")[2], "ellipse", (0, 0), (0.07, 0.07), 0, "secondary", 4),
    (arm_paths("r")[2], "ellipse", (0, 0), (0.07, 0.07), 0, "secondary", 4),
    (GUN, "box", (0, 0.1), (0.045, 0.28), 0, "dark", 5),
    (HEAD, "ellipse", (0, 0), (0.2, 0.2), 0, "secondary", 6),
]


def angle_of(x, y):
    return math.degrees(math.atan2(-x, y))


def arm(side, hand_x, hand_y, gun_angle=0.0, elbow_out=True):
    """Two-bone reach from the shoulder to a hand point in chest space, the elbow bent outward for a reach ahead
    (elbow_out=False bends the other way, for a reach behind); the hand points at gun_angle (chest space) so the
    gun it holds does."""
    sx, sy = SHOULDER[side]
    dx, dy = hand_x - sx, hand_y - sy
    d = min(math.hypot(dx, dy), UPPER_ARM + LOWER_ARM - 1e-4)
    cos_a = (UPPER_ARM ** 2 + d * d - LOWER_ARM ** 2) / (2 * UPPER_ARM * d)
    alpha = math.degrees(math.acos(max(-1.0, min(1.0, cos_a))))
    base = angle_of(dx, dy)
    outward = (side == "r") == elbow_out
    upper = base - alpha if outward else base + alpha
    ex = sx - UPPER_ARM * math.sin(math.radians(upper))
    ey = sy + UPPER_ARM * math.cos(math.radians(upper))
    lower_world = angle_of(hand_x - ex, hand_y - ey)
    upper_path, lower_path, hand_path = arm_paths(side)
    return {
        upper_path: {"rotation": upper},
        lower_path: {"rotation": lower_world - upper},
        hand_path: {"rotation": gun_angle - lower_world},
    }


def pose(*parts):
    merged = {}
    for part in parts:
        for bone, channels in part.items():
            merged.setdefault(bone, {}).update(channels)
    return merged


LOW_READY = pose(arm("r", 0.07, 0.19), arm("l", -0.01, 0.2))
AIM = pose(arm("r", 0.03, 0.3), arm("l", -0.01, 0.255))
HIDE_GUN = {GUN: {"scaleX": 0, "scaleY": 0}}

REST_CHANNELS = {}
for path, position, rotation, scale in BONES:
    REST_CHANNELS[path] = {
        "positionX": position[0], "positionY": position[1], "rotation": rotation,
        "scaleX": scale[0], "scaleY": scale[1],
    }
# The rest pose is the relaxed stand: low ready.
for bone, channels in LOW_READY.items():
    REST_CHANNELS[bone].update(channels)


def legs(phase, stride):
    """phase -1..1: +1 has the left foot forward."""
    return {
        HIPS + "/thigh_l.x": {"positionY": stride * phase},
        HIPS + "/thigh_r.x": {"positionY": -stride * phase},
        HIPS + "/thigh_l.x/foot_l.x": {"positionY": 0.06 + 0.03 * phase},
        HIPS + "/thigh_r.x/foot_r.x": {"positionY": 0.06 - 0.03 * phase},
        HIPS: {"rotation": -4 * phase},
        SPINE: {"rotation": 7 * phase},
    }


def write_json(path, data):
    text = json.dumps(data, indent=2)
    # Keep short number lists (keys, vectors) on one line.
    text = re.sub(r"\[\s+([-0-9.e]+(?:,\s+[-0-9.e]+)*)\s+\]",
                  lambda m: "[" + re.sub(r",\s+", ", ", m.group(1)) + "]", text)
    with open(path, "w", encoding="utf-8") as f:
        f.write(text + "\n")


def clip(name, file_name, length, wrap, keys, interpolation="smooth"):
    channels = []
    for _, key_pose in keys:
        for bone, values in key_pose.items():
            for channel in values:
                if (bone, channel) not in channels:
                    channels.append((bone, channel))
    tracks = {}
    for bone, channel in channels:
        curve = []
        for time, key_pose in keys:
            value = key_pose.get(bone, {}).get(channel, REST_CHANNELS[bone][channel])
            curve.append([round(time, 4), round(value, 4)])
        if all(value == curve[0][1] for _, value in curve):
            curve = [[0.0, curve[0][1]]]
        tracks.setdefault(bone, {"path": bone})[channel] = {"interpolation": interpolation, "keys": curve}
    data = {"name": name, "length": length, "wrapMode": wrap, "tracks": list(tracks.values())}
    folder = os.path.join(RESOURCES, CLIP_FOLDER)
    os.makedirs(folder, exist_ok=True)
    write_json(os.path.join(folder, file_name + ".json"), data)
    return f"{CLIP_FOLDER}/{file_name}"


def cycle(length, count, make):
    """Keys at count even steps over a loop, the last repeating the first, plus one key beyond each end so the
    smooth curves leave the end of the loop with the slope they enter its start."""
    return [(length * i / count, make(i % count)) for i in range(-1, count + 2)]


def write_clips():
    clips = {}
    clips["standClip"] = clip("root|Stand", "Stand", 2.0, "loop", cycle(2.0, 2, lambda i: pose(
        LOW_READY, {CHEST: {"scaleX": [1.0, 1.03][i]}, HEAD: {"rotation": [0, 2][i]}},
    )))

    # Symmetric in time, so it reads as walking backwards when played in reverse.
    walk_phase = [0, 1, 0, -1]
    clips["walkClip"] = clip("root|Walk", "Walk", 2.0, "loop", cycle(2.0, 4, lambda i: pose(
        LOW_READY,
        legs(walk_phase[i], 0.13),
        {HEAD: {"rotation": -4 * walk_phase[i]}, CHEST: {"positionY": 0.01 + 0.008 * abs(walk_phase[i])}},
    )))

    clips["runClip"] = clip("root|Run", "Run", 0.8, "loop", cycle(0.8, 4, lambda i: pose(
        arm("r", 0.08, 0.22, 10), arm("l", -0.02, 0.22),
        legs(walk_phase[i], 0.2),
        {SPINE: {"positionY": 0.03, "rotation": 10 * walk_phase[i]}, HEAD: {"rotation": -8 * walk_phase[i]}},
    )))

    recoil = pose(arm("r", 0.03, 0.25, 8), arm("l", -0.015, 0.215, 8), {SPINE: {"rotation": -3}})
    clips["shotClip"] = clip("root|Shot", "Shot", 0.3, "clamp", [
        (0.0, AIM), (0.05, recoil), (0.3, AIM),
    ])

    gun_down = arm("r", 0.08, 0.17, 25)
    clips["reloadClip"] = clip("root|Reload", "Reload", 1.2, "clamp", [
        (0.0, AIM),
        (0.2, pose(gun_down, arm("l", 0.0, 0.17))),
        (0.45, pose(gun_down, arm("l", -0.15, -0.07, elbow_out=False))),
        (0.75, pose(gun_down, arm("l", 0.04, 0.14))),
        (0.9, pose(arm("r", 0.08, 0.18, 20), arm("l", 0.04, 0.15))),
        (1.2, AIM),
    ])

    flinch = pose(arm("r", 0.2, 0.14, 30), arm("l", -0.23, 0.1),
                  {SPINE: {"rotation": 15, "positionY": -0.05}, HEAD: {"rotation": -20}})
    clips["hitClip"] = clip("root|Hit", "Hit", 0.45, "clamp", [
        (0.0, LOW_READY), (0.08, flinch), (0.45, LOW_READY),
    ])

    def crawl_key(i):
        reach = [1, 0, -1, 0][i]
        left_y = 0.23 + 0.11 * reach
        right_y = 0.23 - 0.11 * reach
        return pose(
            arm("l", -0.15, left_y), arm("r", 0.15, right_y), HIDE_GUN,
            {
                SPINE: {"positionY": 0.08, "rotation": 5 * reach},
                CHEST: {"scaleY": 1.15},
                HEAD: {"rotation": -5 * reach},
                HIPS + "/thigh_l.x": {"positionY": -0.06 - 0.04 * reach},
                HIPS + "/thigh_r.x": {"positionY": -0.06 + 0.04 * reach},
            })

    clips["crawlClip"] = clip("root|Crawl", "Crawl", 1.2, "loop", cycle(1.2, 4, crawl_key))

    crouch = crawl_key(1)
    lunge = pose(arm("l", -0.05, 0.4), arm("r", 0.05, 0.4), HIDE_GUN, {
        SPINE: {"positionY": 0.22, "rotation": 0}, CHEST: {"scaleY": 1.2}, HEAD: {"rotation": 0},
        HIPS + "/thigh_l.x": {"positionY": -0.02}, HIPS + "/thigh_r.x": {"positionY": -0.02},
    })
    clips["crawlAttackClip"] = clip("root|CrawlAttack", "CrawlAttack", 0.6, "clamp", [
        (0.0, crouch), (0.15, lunge), (0.3, lunge), (0.6, crouch),
    ])
    return clips


def rest_bone(path, position, scale):
    channels = REST_CHANNELS[path]
    return {
        "path": path,
        "position": [round(channels["positionX"], 4), round(channels["positionY"], 4), position[2]],
        "rotation": round(channels["rotation"], 4),
        "scale": [channels["scaleX"], channels["scaleY"]],
    }


def main():
    clips = write_clips()
    library = {
        "characterAvatar": {
            "name": "Character2",
            "bones": [rest_bone(path, position, scale) for path, position, _, scale in BONES],
        },
        "boneShapes": [
            {"bone": bone, "kind": kind, "offset": list(offset), "size": list(size), "rotation": rotation,
             "color": color, "order": order}
            for bone, kind, offset, size, rotation, color, order in SHAPES
        ],
        **clips,
    }
    write_json(os.path.join(RESOURCES, "Character2AnimationLibrary.json"), library)


if __name__ == "__main__":
    main()
