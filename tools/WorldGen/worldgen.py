#!/usr/bin/env python3
"""Builds content/Levels/World.ldtk from maps.py and design.py. Rerunnable and deterministic: iids are name-based
UUIDs, uids are handed out in a fixed order. Run from anywhere: python3 tools/WorldGen/worldgen.py"""
import math
import os
import re
import sys
import uuid

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from maps import MAPS  # noqa: E402
import design  # noqa: E402

GRID = 16
REPO = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
OUT = os.path.join(REPO, "content", "Levels", "World.ldtk")
IID_NAMESPACE = uuid.UUID("5b0c7f5e-3a52-4d0e-9a47-1f4e2f6b9d10")

# IntGrid values of the "Walls" layer: map character -> (value, identifier, colour).
WALLS = [("#", 1, "Walls_1", "#5A6273"), ("%", 2, "Platforms_1", "#8A93A6"), ("=", 3, "Walls_2", "#C9A15B"),
         ("+", 4, "Walls_3", "#C9625B")]
WALL_VALUE = {ch: value for ch, value, _, _ in WALLS}
LEVEL_COLOURS = ["#D9D4C7", "#8E5B45", "#3F7C7A", "#5E7344", "#B0812F", "#8A2F36"]


def iid(*names):
    return str(uuid.uuid5(IID_NAMESPACE, "/".join(names)))


class Uids:
    def __init__(self):
        self.next = 1

    def take(self):
        uid = self.next
        self.next += 1
        return uid


uids = Uids()

# ---------------------------------------------------------------- definitions


def field_def(identifier, kind, default=None, nullable=False, array=False, display="ValueOnly", enum_uid=None,
              ref_entity_uid=None, minimum=None, link="StraightArrow"):
    internal = {"Bool": "F_Bool", "Int": "F_Int", "Float": "F_Float", "String": "F_String", "Multilines": "F_Text",
                "Point": "F_Point", "EntityRef": "F_EntityRef"}.get(kind) or f"F_Enum({enum_uid})"
    shown = kind if enum_uid is None else f"LocalEnum.{kind}"
    return {
        "identifier": identifier, "doc": None, "__type": f"Array<{shown}>" if array else shown, "uid": uids.take(),
        "type": internal, "isArray": array, "canBeNull": nullable, "arrayMinLength": None, "arrayMaxLength": None,
        "editorDisplayMode": display, "editorDisplayScale": 1, "editorDisplayPos": "Above",
        "editorLinkStyle": link, "editorDisplayColor": None, "editorAlwaysShow": False, "editorShowInWorld": True,
        "editorCutLongValues": True, "editorTextSuffix": None, "editorTextPrefix": None, "useForSmartColor": False,
        "exportToToc": False, "searchable": False, "min": minimum, "max": None, "regex": None,
        "acceptFileTypes": None, "defaultOverride": editor_value(kind, enum_uid, default) if default is not None else None,
        "textLanguageMode": None, "symmetricalRef": False, "autoChainRef": False, "allowOutOfLevelRef": True,
        "allowedRefs": "OnlySpecificEntity" if ref_entity_uid else "OnlySame",
        "allowedRefsEntityUid": ref_entity_uid, "allowedRefTags": [], "tilesetUid": None,
    }


def editor_value(kind, enum_uid, value):
    if kind == "Bool":
        return {"id": "V_Bool", "params": [value]}
    if kind == "Int":
        return {"id": "V_Int", "params": [value]}
    if kind == "Float":
        return {"id": "V_Float", "params": [value]}
    if kind == "Point":
        return {"id": "V_String", "params": [f"{value[0]},{value[1]}"]}
    return {"id": "V_String", "params": [value]}


def entity_def(identifier, color, fields, area, size=16, resizable=False, min_size=None, max_size=None):
    return {
        "identifier": identifier, "uid": uids.take(), "tags": [], "exportToToc": False, "allowOutOfBounds": False,
        "doc": None, "width": size, "height": size, "resizableX": area or resizable, "resizableY": area or resizable,
        "minWidth": min_size, "maxWidth": max_size, "minHeight": min_size, "maxHeight": max_size,
        "keepAspectRatio": resizable, "tileOpacity": 1, "fillOpacity": 0.08 if area else 1,
        "lineOpacity": 1, "hollow": area, "color": color, "renderMode": "Rectangle" if area else "Ellipse",
        "showName": True, "tilesetId": None, "tileRenderMode": "FitInside", "tileRect": None, "uiTileRect": None,
        "nineSliceBorders": [], "maxCount": 0, "limitScope": "PerLevel", "limitBehavior": "MoveLastOne",
        "pivotX": 0 if area else 0.5, "pivotY": 0 if area else 0.5, "fieldDefs": fields,
    }


layer_entities_uid = uids.take()
layer_walls_uid = uids.take()
weapon_enum_uid = uids.take()
weapon_enum = {
    "identifier": "EnemyWeaponType", "uid": weapon_enum_uid,
    "values": [{"id": "Pistol", "tileRect": None, "color": 0xE4A672}, {"id": "SniperRifle", "tileRect": None,
               "color": 0x5FCDE4}, {"id": "Uzi", "tileRect": None, "color": 0xD95763}],
    "iconTilesetUid": None, "externalRelPath": None, "externalFileChecksum": None, "tags": [],
}


def enemy_fields(extra=()):
    fields = [
        field_def("Patrol", "Point", array=True, display="PointPath", link="DashedLine"),
        field_def("Alert_Direction", "Point", array=True, display="Points", link="StraightArrow"),
        field_def("EnemyWeapon", "EnemyWeaponType", default="SniperRifle", enum_uid=weapon_enum_uid,
                  display="NameAndValue"),
    ]
    return fields + list(extra)


checkpoint_uid = None
ENTITY_DEFS = []


def add_entity(definition):
    ENTITY_DEFS.append(definition)
    return definition


add_entity(entity_def("PlayerStart", "#3B82F6", [field_def("Has_Gun", "Bool", True),
                                                  field_def("Has_Sensor_Bomb", "Bool", True)], area=False))
checkpoint = add_entity(entity_def("Checkpoint", "#33A6F2", [], area=True))
checkpoint["fieldDefs"] = [field_def("Next", "EntityRef", nullable=True, display="RefLinkBetweenCenters",
                                     ref_entity_uid=checkpoint["uid"], link="CurvedArrow"),
                           field_def("Has_Gun", "Bool", True), field_def("Has_Sensor_Bomb", "Bool", True)]
add_entity(entity_def("DialogueTrigger", "#63C74D", [
    field_def("Dialogue", "Multilines", ""), field_def("DialogueEn", "Multilines", ""),
    field_def("RequiredFlag", "String", nullable=True), field_def("OnDialogueEndedEvent", "String", nullable=True),
    field_def("DialogueDelaySeconds", "Float", 0, minimum=0)], area=True))
add_entity(entity_def("CrawlerFlagTrigger", "#A8CA58", [
    field_def("RequiredFlag", "String", "CrawlerEnteredGunTutorialTrigger")], area=True))
add_entity(entity_def("PaletteTransition", "#B55088", [
    field_def("End", "Point", display="PointStar"), field_def("StartIndex", "Int", 0),
    field_def("EndIndex", "Int", 1)], area=True))
add_entity(entity_def("SensorBomb", "#F77622", [], area=False))
add_entity(entity_def("Light", "#FEE761", [field_def("Point", "Point", nullable=True, display="PointStar")],
                      area=False, size=80, resizable=True, min_size=48, max_size=128))
add_entity(entity_def("Note", "#FFEB04", [field_def("Note", "Multilines", "")], area=True))
for kind in ["Enemy", "FlashlightEnemy", "HealthEnemy", "DodgeRollEnemy", "ShieldEnemy", "Crawler",
             "TutorialCrawler"]:
    add_entity(entity_def(kind, "#E43B44", enemy_fields(), area=False))
add_entity(entity_def("ShadowCrawler", "#68386C", enemy_fields([field_def("Tutorial_Logic", "Bool", False)]),
                      area=False))
add_entity(entity_def("Boss", "#9E2835", enemy_fields([field_def("HidePoints", "Point", array=True,
                                                                 display="Points")]), area=False))
DEF_BY_ID = {d["identifier"]: d for d in ENTITY_DEFS}


def layer_def(identifier, kind, uid, values):
    return {
        "__type": kind, "identifier": identifier, "type": kind, "uid": uid, "doc": None,
        "uiColor": "#0099DB" if kind == "Entities" else "#D77643", "gridSize": GRID, "guideGridWid": 0,
        "guideGridHei": 0, "displayOpacity": 1, "inactiveOpacity": 0.6, "hideInList": False,
        "hideFieldsWhenInactive": True, "canSelectWhenInactive": True, "renderInWorldView": True, "pxOffsetX": 0,
        "pxOffsetY": 0, "parallaxFactorX": 0, "parallaxFactorY": 0, "parallaxScaling": True, "requiredTags": [],
        "excludedTags": [], "autoTilesKilledByOtherLayerUid": None, "uiFilterTags": [], "useAsyncRender": False,
        "intGridValues": values, "intGridValuesGroups": [], "autoRuleGroups": [], "autoSourceLayerDefUid": None,
        "tilesetDefUid": None, "tilePivotX": 0, "tilePivotY": 0, "biomeFieldUid": None,
    }


LAYER_DEFS = [
    layer_def("Entities", "Entities", layer_entities_uid, []),
    layer_def("Walls", "IntGrid", layer_walls_uid, [
        {"value": value, "identifier": name, "color": color, "tile": None, "groupUid": 0}
        for _, value, name, color in WALLS]),
]

# ---------------------------------------------------------------- levels


class Level:
    def __init__(self, identifier, index, world_cx, rows):
        self.identifier = identifier
        self.index = index
        self.rows = rows
        self.h = len(rows)
        self.w = len(rows[0])
        assert all(len(r) == self.w for r in rows), identifier
        self.world_x = world_cx * GRID
        self.world_y = 0
        self.iid = iid(identifier)
        self.entities = []  # entity instances

    def tile(self, cx, cy):
        return self.rows[cy][cx]

    def is_floor(self, cx, cy):
        return self.tile(cx, cy) not in WALL_VALUE


problems = []


def check(condition, message):
    if not condition:
        problems.append(message)


LEVELS = [Level(name, i, wx, rows.strip("\n").split("\n")) for i, (name, (wx, rows)) in enumerate(MAPS.items())]
LEVEL_BY_ID = {lv.identifier: lv for lv in LEVELS}


def field_instance(definition, value):
    kind = definition["__type"]
    base = kind[6:-1] if definition["isArray"] else kind
    enum_uid = 0 if base.startswith("LocalEnum.") else None
    short = base.split(".", 1)[1] if enum_uid is not None else base

    def one(v):
        if v is None:
            return None
        if short == "Point" and enum_uid is None:
            return {"id": "V_String", "params": [f"{v[0]},{v[1]}"]}
        if short == "EntityRef" and enum_uid is None:
            return {"id": "V_String", "params": [v["entityIid"]]}
        return editor_value(short if enum_uid is None else "Enum", enum_uid, v)

    def exported(v):
        if v is not None and short == "Point" and enum_uid is None:
            return {"cx": v[0], "cy": v[1]}
        return v

    if definition["isArray"]:
        shown = [exported(v) for v in value]
        real = [one(v) for v in value]
    else:
        shown = exported(value)
        real = [] if value is None else [one(value)]
    return {"__identifier": definition["identifier"], "__type": kind, "__value": shown, "__tile": None,
            "defUid": definition["uid"], "realEditorValues": real}


def add_entity_instance(level, name, identifier, px, size, values):
    definition = DEF_BY_ID[identifier]
    width, height = size
    fields = []
    for fdef in definition["fieldDefs"]:
        if fdef["identifier"] in values:
            value = values[fdef["identifier"]]
        elif fdef["isArray"]:
            value = []
        elif fdef["defaultOverride"] is not None:
            value = fdef["defaultOverride"]["params"][0]
        else:
            value = None
        fields.append(field_instance(fdef, value))
    unknown = set(values) - {f["identifier"] for f in definition["fieldDefs"]}
    check(not unknown, f"{name}: fields {unknown} not in {identifier}")
    instance = {
        "__identifier": identifier, "__grid": [px[0] // GRID, px[1] // GRID],
        "__pivot": [definition["pivotX"], definition["pivotY"]], "__tags": [], "__tile": None,
        "__smartColor": definition["color"], "iid": iid(level.identifier, name), "width": width, "height": height,
        "defUid": definition["uid"], "px": list(px), "fieldInstances": fields,
        "__worldX": level.world_x + px[0], "__worldY": level.world_y + px[1],
    }
    level.entities.append(instance)
    return instance


def add_point(level, name, identifier, cell, values, marker, size=GRID):
    if marker is not None:
        check(level.tile(*cell) == marker, f"{level.identifier} {name}: map shows '{level.tile(*cell)}' at {cell}, "
                                           f"expected '{marker}'")
    check(level.is_floor(*cell), f"{level.identifier} {name}: not on floor at {cell}")
    px = (cell[0] * GRID + GRID // 2, cell[1] * GRID + GRID // 2)
    return add_entity_instance(level, name, identifier, px, (size, size), values)


def add_area(level, name, identifier, box, values, marker=None):
    x0, y0, x1, y1 = box
    check(0 <= x0 <= x1 < level.w and 0 <= y0 <= y1 < level.h, f"{level.identifier} {name}: box {box} outside")
    if marker is not None:
        cells = [level.tile(x, y) for x in range(x0, x1 + 1) for y in range(y0, y1 + 1)]
        check(marker in cells, f"{level.identifier} {name}: no '{marker}' marker inside {box}")
    size = ((x1 - x0 + 1) * GRID, (y1 - y0 + 1) * GRID)
    return add_entity_instance(level, name, identifier, (x0 * GRID, y0 * GRID), size, values)


def entity_ref(level, instance):
    return {"entityIid": instance["iid"], "layerIid": iid(level.identifier, "Entities"), "levelIid": level.iid,
            "worldIid": iid("World")}


def populate():
    for lv_id, name, cell, has_gun, has_bomb in design.PLAYER_STARTS:
        add_point(LEVEL_BY_ID[lv_id], name, "PlayerStart", cell, {"Has_Gun": has_gun, "Has_Sensor_Bomb": has_bomb},
                  "S")
    # Chain order: build all, then point each at the next.
    built = [(LEVEL_BY_ID[lv_id], add_area(LEVEL_BY_ID[lv_id], name, "Checkpoint", box,
                                           {"Has_Gun": gun, "Has_Sensor_Bomb": bomb}, "c"))
             for lv_id, name, box, gun, bomb in design.CHECKPOINTS]
    next_def = DEF_BY_ID["Checkpoint"]["fieldDefs"][0]
    for (level, instance), following in zip(built, built[1:] + [None]):
        value = entity_ref(*following) if following else None
        instance["fieldInstances"][0] = field_instance(next_def, value)
    for lv_id, name, box, end, start_index, end_index in design.PALETTE_TRANSITIONS:
        level = LEVEL_BY_ID[lv_id]
        check(level.is_floor(*end), f"{name}: End {end} not on floor")
        x0, y0, x1, y1 = box
        check(all(level.is_floor(x, y) for x in range(x0, x1 + 1) for y in range(y0, y1 + 1)),
              f"{name}: start box not on floor")
        add_area(level, name, "PaletteTransition", box, {"End": end, "StartIndex": start_index,
                                                         "EndIndex": end_index})
    for lv_id, name, box, flag, event, delay, lines_zh, lines_en in design.DIALOGUE_TRIGGERS:
        add_area(LEVEL_BY_ID[lv_id], name, "DialogueTrigger", box, {
            "Dialogue": "\n".join(lines_zh), "DialogueEn": "\n".join(lines_en), "RequiredFlag": flag,
            "OnDialogueEndedEvent": event, "DialogueDelaySeconds": delay})
    for lv_id, name, box, flag in design.CRAWLER_FLAG_TRIGGERS:
        add_area(LEVEL_BY_ID[lv_id], name, "CrawlerFlagTrigger", box, {"RequiredFlag": flag})
    for lv_id, name, cell in design.SENSOR_BOMBS:
        add_point(LEVEL_BY_ID[lv_id], name, "SensorBomb", cell, {}, "o")
    for lv_id, name, cell, size, point in design.LIGHTS:
        add_point(LEVEL_BY_ID[lv_id], name, "Light", cell, {"Point": point}, "L", size=size)
    for lv_id, name, box, text in design.NOTES:
        add_area(LEVEL_BY_ID[lv_id], name, "Note", box, {"Note": text}, "N")
    for lv_id, name, kind, cell, weapon, patrol, alert, extra in design.ENEMIES:
        level = LEVEL_BY_ID[lv_id]
        for point in patrol + alert + extra.get("HidePoints", []):
            check(level.is_floor(*point), f"{name}: point {point} not on floor")
        values = {"Patrol": patrol, "Alert_Direction": alert, "EnemyWeapon": weapon}
        values.update(extra)
        add_point(level, name, kind, cell, values, design.ENEMY_MARKERS[kind])
    hide = LEVEL_BY_ID["Level_06"]
    boss_points = next(e for e in design.ENEMIES if e[2] == "Boss")[7]["HidePoints"]
    for i, point in enumerate(boss_points, 1):
        check(hide.tile(*point) == str(i), f"hide point {i} not at map marker {point}")


def neighbours(level):
    """LDtk's rule for one depth: levels whose rectangles touch along an edge (n/s/e/w) or only at a corner."""
    result = []
    ax0, ay0, ax1, ay1 = level.world_x, level.world_y, level.world_x + level.w * GRID, level.world_y + level.h * GRID
    for other in LEVELS:
        if other is level:
            continue
        bx0, by0 = other.world_x, other.world_y
        bx1, by1 = bx0 + other.w * GRID, by0 + other.h * GRID
        overlap_x = min(ax1, bx1) - max(ax0, bx0)
        overlap_y = min(ay1, by1) - max(ay0, by0)
        if overlap_x > 0 and overlap_y > 0:
            direction = "o"
        elif overlap_x == 0 and overlap_y == 0:
            direction = ("n" if by1 == ay0 else "s") + ("w" if bx1 == ax0 else "e")
        elif overlap_x == 0 and overlap_y > 0:
            direction = "w" if bx1 == ax0 else "e"
        elif overlap_y == 0 and overlap_x > 0:
            direction = "n" if by1 == ay0 else "s"
        else:
            continue
        result.append({"levelIid": other.iid, "dir": direction})
    return result


def check_doors():
    for a, b in zip(LEVELS, LEVELS[1:]):
        check(a.world_x + a.w * GRID == b.world_x, f"{a.identifier}/{b.identifier} do not touch")
        for y in range(max(a.h, b.h)):
            open_a = y < a.h and a.is_floor(a.w - 1, y)
            open_b = y < b.h and b.is_floor(0, y)
            check(open_a == open_b, f"{a.identifier}->{b.identifier}: border row {y} open on one side only")


def check_cover_lesson():
    """The cover dialogue closes with the player out of the guard's sight, wherever the guard is on its patrol."""
    sight = 7
    trigger = next(t for t in design.DIALOGUE_TRIGGERS if t[1] == "T_01_Cover")
    guard = next(e for e in design.ENEMIES if e[1] == "E_01")
    x0, y0, x1, y1 = trigger[2]
    for gx, gy in route_points(guard):
        for cx in range(x0, x1 + 1):
            for cy in range(y0, y1 + 1):
                check(math.hypot(cx - gx, cy - gy) > sight,
                      f"T_01_Cover: cell {(cx, cy)} within {sight} tiles of E_01 at ({gx:.1f}, {gy:.1f})")


def csharp_numbers(path, name):
    """The numbers a C# declaration of `name` is set to, so the framing checks use the game's own values."""
    with open(os.path.join(REPO, path), encoding="utf-8") as f:
        text = f.read()
    match = re.search(rf"\b{name}\b[^=;]*=\s*([^;]+);", text)
    if match is None:
        sys.exit(f"framing check: {name} not found in {path}")
    return [float(n) for n in re.findall(r"-?\d+(?:\.\d+)?", match.group(1))]


def screen_areas():
    """The view and what covers it while a dialogue plays, in tiles from the player (x right, y down), at 16:9."""
    half_height = csharp_numbers("src/Game/fx/CameraRigSetup.cs", "ViewSize")[0]
    panel_fraction = csharp_numbers("src/Game/fx/CameraRigSetup.cs", "LoadoutPanelHeightFraction")[0]
    drop = half_height * panel_fraction  # the camera sits this far below the player
    half_width = half_height * 16 / 9
    top, bottom = -half_height + drop, half_height + drop
    view = (-half_width, top, half_width, bottom)
    areas = [("the loadout panel", (-half_width, bottom - 2 * half_height * panel_fraction, half_width, bottom))]
    portrait_w, portrait_h = csharp_numbers("src/Game/ui/DialoguePanelSetup.cs", "PortraitSize")
    for side in ("SelfPortraitLocalPosition", "OtherPortraitLocalPosition"):
        px, py, _ = csharp_numbers("src/Game/ui/DialoguePanelSetup.cs", side)
        areas.append((f"the portrait ({side[:-13]})",
                      (px - portrait_w / 2, drop - py - portrait_h / 2, px + portrait_w / 2, drop - py + portrait_h / 2)))
    # The box grows with its text; three lines of the widest text is the most a trigger here shows.
    controller = "src/Game/ui/DialoguePanelController.cs"
    _, box_y = csharp_numbers(controller, "dialoguePanelAnchoredPosition")
    text_width = csharp_numbers(controller, "dialogueMaxTextWidth")[0]
    pad_x, pad_y = csharp_numbers(controller, "dialogueTextPadding")
    font = csharp_numbers(controller, "dialogueFontSize")[0]
    reference_height = csharp_numbers("src/Game/ui/UiBuild.cs", "ReferenceResolution")[1]
    per_tile = reference_height / (2 * half_height)
    box_half_w = (text_width + pad_x) / 2 / per_tile
    box_half_h = (3 * font * 1.3 + pad_y) / 2 / per_tile
    centre = drop - box_y / per_tile
    areas.append(("the dialogue box", (-box_half_w, centre - box_half_h, box_half_w, centre + box_half_h)))
    return view, areas


def route_points(enemy):
    """Where an enemy can stand: its cell, and its patrol walked as a loop in quarter-tile steps."""
    route = enemy[5] + enemy[5][:1]
    points = [enemy[3]]
    for (ax, ay), (bx, by) in zip(route, route[1:]):
        steps = max(abs(bx - ax), abs(by - ay), 1) * 4
        points += [(ax + (bx - ax) * i / steps, ay + (by - ay) * i / steps) for i in range(steps + 1)]
    return points


def check_dialogue_framing():
    """Each dialogue that points at a character opens with it in view and uncovered, from wherever the player can
    stand when it opens: any floor cell of its box, or for a delayed one, what a walk of the delay reaches."""
    view, areas = screen_areas()
    body = 0.5 + 0.25  # half a body, and the follow camera's lag behind a walking player
    speed = csharp_numbers("src/Game/player/Player.cs", "moveSpeed")[0]
    for trigger_name, character, entry in design.POINTED_DIALOGUES:
        trigger = next(t for t in design.DIALOGUE_TRIGGERS if t[1] == trigger_name)
        enemy = next(e for e in design.ENEMIES if e[1] == character)
        level = LEVEL_BY_ID[trigger[0]]
        check(enemy[0] == trigger[0], f"{trigger_name}: {character} is in another level")
        x0, y0, x1, y1 = trigger[2]
        walk = trigger[5] * speed if entry else math.inf
        ex0, ey0, ex1, ey1 = entry or trigger[2]
        # The player's centre can stand up to half a tile and its own radius outside the box when it steps in.
        reach = (-0.9, 0, 0.9)
        cells = [(x + ox, y + oy) for x in range(x0, x1 + 1) for y in range(y0, y1 + 1) if level.is_floor(x, y)
                 and math.hypot(max(ex0 - x, 0, x - ex1), max(ey0 - y, 0, y - ey1)) <= walk
                 for ox in reach for oy in reach]
        for cx, cy in cells:
            for ex, ey in route_points(enemy):
                dx, dy = ex - cx, ey - cy
                where = f"{trigger_name}: from ({cx:g}, {cy:g}), {character} at ({ex:g}, {ey:g})"
                check(view[0] + body <= dx <= view[2] - body and view[1] + body <= dy <= view[3] - body,
                      f"{where} is off screen")
                for name, (ax0, ay0, ax1, ay1) in areas:
                    check(dx + body <= ax0 or dx - body >= ax1 or dy + body <= ay0 or dy - body >= ay1,
                          f"{where} is behind {name}")


def level_json(level):
    csv = [WALL_VALUE.get(level.tile(x, y), 0) for y in range(level.h) for x in range(level.w)]
    layers = [
        layer_instance(level, "Entities", "Entities", layer_entities_uid, [], level.entities, 1),
        layer_instance(level, "Walls", "IntGrid", layer_walls_uid, csv, [], 2),
    ]
    return {
        "identifier": level.identifier, "iid": level.iid, "uid": level.uid, "worldX": level.world_x,
        "worldY": level.world_y, "worldDepth": 0, "pxWid": level.w * GRID, "pxHei": level.h * GRID,
        "__bgColor": LEVEL_COLOURS[level.index], "bgColor": LEVEL_COLOURS[level.index], "useAutoIdentifier": False,
        "bgRelPath": None, "bgPos": None, "bgPivotX": 0.5, "bgPivotY": 0.5, "__smartColor": "#EDEDED",
        "__bgPos": None, "externalRelPath": None, "fieldInstances": [], "layerInstances": layers,
        "__neighbours": neighbours(level),
    }


def layer_instance(level, identifier, kind, def_uid, csv, entities, seed_salt):
    return {
        "__identifier": identifier, "__type": kind, "__cWid": level.w, "__cHei": level.h, "__gridSize": GRID,
        "__opacity": 1, "__pxTotalOffsetX": 0, "__pxTotalOffsetY": 0, "__tilesetDefUid": None,
        "__tilesetRelPath": None, "iid": iid(level.identifier, identifier), "levelId": level.uid,
        "layerDefUid": def_uid, "pxOffsetX": 0, "pxOffsetY": 0, "visible": True, "optionalRules": [],
        "intGridCsv": csv, "autoLayerTiles": [], "seed": 1000 * (level.index + 1) + seed_salt,
        "overrideTilesetUid": None, "gridTiles": [], "entityInstances": entities,
    }


def project_json():
    populate()
    check_doors()
    check_cover_lesson()
    check_dialogue_framing()
    for level in LEVELS:
        level.uid = uids.take()
    levels = [level_json(level) for level in LEVELS]
    return {
        "__header__": {"fileType": "LDtk Project JSON", "app": "LDtk", "doc": "https://ldtk.io/json",
                       "schema": "https://ldtk.io/files/JSON_SCHEMA.json",
                       "appVersion": "1.5.3", "url": "https://ldtk.io"},
        "iid": iid("Project"), "jsonVersion": "1.5.3", "appBuildId": 473703, "nextUid": uids.next,
        "identifierStyle": "Free", "toc": [], "worldLayout": "Free", "worldGridWidth": 256,
        "worldGridHeight": 256, "defaultLevelWidth": 640, "defaultLevelHeight": 384, "defaultPivotX": 0,
        "defaultPivotY": 0, "defaultGridSize": GRID, "defaultEntityWidth": GRID, "defaultEntityHeight": GRID,
        "bgColor": "#1B1B24", "defaultLevelBgColor": "#3A3A4A", "minifyJson": False, "externalLevels": False,
        "exportTiled": False, "simplifiedExport": False, "imageExportMode": "None", "exportLevelBg": False,
        "pngFilePattern": None, "backupOnSave": False, "backupLimit": 10, "backupRelPath": None,
        "levelNamePattern": "Level_%idx", "tutorialDesc": None, "customCommands": [],
        "flags": ["UseMultilinesType"],
        "defs": {"layers": LAYER_DEFS, "entities": ENTITY_DEFS, "tilesets": [], "enums": [weapon_enum],
                 "externalEnums": [], "levelFields": []},
        "levels": levels, "worlds": [], "dummyWorldIid": iid("World"),
    }


# ---------------------------------------------------------------- writing, laid out like the editor's own files

def dump(value, indent, key=None, row=None):
    import json
    pad = "\t" * indent
    if isinstance(value, dict):
        if not value:
            return "{}"
        items = [f'{pad}\t{json.dumps(k)}: {dump(v, indent + 1, k, row)}' for k, v in value.items()]
        return "{\n" + ",\n".join(items) + f"\n{pad}}}"
    if isinstance(value, list):
        if not value:
            return "[]"
        if key == "intGridCsv":
            lines = [",".join(str(v) for v in value[i:i + row]) for i in range(0, len(value), row)]
            return "[\n" + ",\n".join(f"{pad}\t{line}" for line in lines) + f"\n{pad}]"
        if all(not isinstance(v, (dict, list)) for v in value):
            return "[" + ",".join(json.dumps(v, ensure_ascii=False) for v in value) + "]"
        return "[\n" + ",\n".join(f"{pad}\t{dump(v, indent + 1, None, row)}" for v in value) + f"\n{pad}]"
    return json.dumps(value, ensure_ascii=False)


def render(project):
    # Each level's IntGrid rows are written one map row per line.
    out = dict(project)
    text_levels = []
    for level, data in zip(LEVELS, project["levels"]):
        text_levels.append(dump(data, 2, None, level.w))
    out["levels"] = "__LEVELS__"
    text = dump(out, 0)
    return text.replace('"__LEVELS__"', "[\n" + ",\n".join("\t\t" + t for t in text_levels) + "\n\t]") + "\n"


def main():
    project = project_json()
    if problems:
        for problem in problems:
            print("problem:", problem, file=sys.stderr)
        sys.exit(1)
    text = render(project)
    os.makedirs(os.path.dirname(OUT), exist_ok=True)
    with open(OUT, "w", encoding="utf-8", newline="\n") as f:
        f.write(text)
    counts = {}
    for level in LEVELS:
        for e in level.entities:
            counts[e["__identifier"]] = counts.get(e["__identifier"], 0) + 1
    print(f"wrote {os.path.normpath(OUT)}: {len(LEVELS)} levels,", ", ".join(f"{k} {v}" for k, v in counts.items()))


if __name__ == "__main__":
    main()
