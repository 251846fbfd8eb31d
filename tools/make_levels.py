#!/usr/bin/env python3
"""Writes the twenty level scenes of content/scenes from the layouts below.

A layout is the track's control points, its gates (pairs of operations at a distance along the
track) and its pickups. Edit a layout and run this again; or edit the scene files by hand.
"""
import json, os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "scenes")

# Good gates lighter than bad ones, so a pair reads apart in lightness too, not by hue alone.
GOOD = {"Addition": "#5fe89a", "Multiplication": "#62c6ff"}
BAD = {"Subtraction": "#d9532b", "Division": "#c9354f"}
OPS = {"+": "Addition", "-": "Subtraction", "x": "Multiplication", "/": "Division"}

# distance along the track, (left op, right op); an op is "x2", "+10", "-5", "/2", "x1.5".
# Pickups: (distance, "enlarge" | "shrink", side offset); near the edge (the fan keeps within 2.4 of the
# centre line) so the fan can go around them on the other side, bends included.
# The fan runs 6.5 units a second, so a track of 130 to 290 units plays 20 to 45 seconds.
LEVELS = [
    # 1-4: first steps, a straight run, then gentle bends. Bad gates cost a few balls, never all of them.
    dict(points=[[0, 0, 0], [0, 0, 70], [0, 0, 140]], spawn=20,
         gates=[(40, "+10", "-2"), (95, "x2", "+5")], pickups=[(68, "enlarge", 2.2)]),
    dict(points=[[0, 0, 0], [0, 0, 45], [8, 0, 95], [0, 0, 150]], spawn=20,
         gates=[(35, "+15", "-5"), (100, "x2", "-2")], pickups=[(66, "enlarge", -2.2)]),
    dict(points=[[0, 0, 0], [0, 0, 40], [-12, 0, 90], [-6, 0, 160]], spawn=25,
         gates=[(32, "x1.5", "+5"), (78, "-2", "x2"), (125, "+20", "/2")], pickups=[(55, "shrink", 2.2), (102, "enlarge", -2.2)]),
    dict(points=[[0, 0, 0], [0, 0, 45], [14, 0, 95], [14, 0, 165]], spawn=25,
         gates=[(35, "-5", "+20"), (75, "x3", "-2"), (130, "-3", "x1.5")], pickups=[(55, "enlarge", 2.2), (105, "shrink", -2.2), (150, "enlarge", 2.2)]),
    # 5: a breather, short and generous.
    dict(points=[[0, 0, 0], [0, 0, 50], [0, 0, 140]], spawn=30,
         gates=[(40, "x2", "+10"), (95, "+30", "-2")], pickups=[(68, "enlarge", -2.2), (120, "enlarge", 2.2)]),
    # 6-9: S-bends, shrinkers that tempt, subtraction that hurts.
    dict(points=[[0, 0, 0], [0, 0, 35], [10, 0, 75], [-10, 0, 120], [0, 0, 175]], spawn=30,
         gates=[(32, "x2", "+10"), (70, "-5", "x1.5"), (110, "+25", "-5"), (150, "x2", "-7")], pickups=[(50, "shrink", 2.2), (90, "enlarge", 2.2), (130, "enlarge", -2.2)]),
    dict(points=[[0, 0, 0], [0, 0, 50], [-18, 0, 105], [-18, 0, 185]], spawn=30,
         gates=[(36, "+30", "-5"), (76, "/2", "-2"), (118, "x2", "+40"), (160, "-6", "x1.5")], pickups=[(56, "enlarge", -2.2), (96, "shrink", 2.2), (140, "enlarge", 2.2)]),
    dict(points=[[0, 0, 0], [0, 0, 40], [16, 0, 85], [16, 0, 130], [0, 0, 190]], spawn=35,
         gates=[(32, "x2", "x1.5"), (72, "-7", "/2"), (112, "+50", "x2"), (156, "x1.5", "-10")], pickups=[(52, "shrink", -2.2), (92, "enlarge", 2.2), (134, "enlarge", -2.2), (174, "shrink", 2.2)]),
    dict(points=[[0, 0, 0], [0, 0, 45], [-14, 0, 95], [8, 0, 150], [8, 0, 205]], spawn=35,
         gates=[(34, "-5", "x2"), (74, "x1.5", "-3"), (116, "/2", "-5"), (156, "x2", "+60"), (190, "-8", "x1.5")], pickups=[(54, "enlarge", 2.2), (96, "shrink", 2.2), (136, "enlarge", -2.2)]),
    # 10: relief before the long ones.
    dict(points=[[0, 0, 0], [0, 0, 60], [10, 0, 150]], spawn=40,
         gates=[(40, "x2", "-2"), (100, "+40", "-10")], pickups=[(70, "enlarge", 2.2), (130, "enlarge", -2.2)]),
    # 11-14: longer tracks, wide sweeps, choices that pull against each other.
    dict(points=[[0, 0, 0], [0, 0, 40], [18, 0, 90], [0, 0, 140], [-18, 0, 190], [-18, 0, 225]], spawn=40,
         gates=[(32, "x1.5", "+15"), (70, "-5", "/2"), (108, "x2", "x1.5"), (148, "+40", "-12"), (190, "/2", "x2")], pickups=[(50, "shrink", 2.2), (88, "enlarge", -2.2), (128, "enlarge", 2.2), (168, "shrink", -2.2), (208, "enlarge", 2.2)]),
    dict(points=[[0, 0, 0], [0, 0, 40], [-16, 0, 90], [10, 0, 145], [10, 0, 195], [-6, 0, 245]], spawn=40,
         gates=[(30, "x2", "+25"), (66, "/2", "-7"), (104, "x1.5", "x2"), (142, "-10", "/2"), (180, "+60", "x1.5"), (218, "x2", "-12")], pickups=[(48, "enlarge", -2.2), (86, "shrink", 2.2), (124, "enlarge", 2.2), (162, "shrink", -2.2), (200, "enlarge", 2.2)]),
    dict(points=[[0, 0, 0], [0, 0, 80], [24, 0, 160], [24, 0, 230]], spawn=30,
         gates=[(40, "+20", "-2"), (85, "x2", "/2"), (130, "+30", "+10"), (175, "-7", "x1.5"), (210, "+50", "-5")], pickups=[(62, "enlarge", 2.2), (108, "shrink", -2.2), (152, "enlarge", -2.2), (192, "shrink", 2.2)]),
    dict(points=[[0, 0, 0], [12, 0, 40], [-12, 0, 80], [12, 0, 120], [-12, 0, 160], [12, 0, 200], [0, 0, 240]], spawn=35,
         gates=[(30, "x2", "-2"), (70, "+20", "/2"), (110, "x1.5", "-4"), (150, "x1.5", "+30"), (190, "x2", "-5"), (225, "+30", "-3")], pickups=[(50, "enlarge", 2.2), (90, "shrink", -2.2), (130, "enlarge", -2.2), (170, "shrink", 2.2), (208, "enlarge", 2.2)]),
    # 15: a dip: short, a straight line and a big multiplier.
    dict(points=[[0, 0, 0], [-6, 0, 70], [0, 0, 150]], spawn=30,
         gates=[(40, "x3", "+10"), (100, "+30", "-2")], pickups=[(70, "enlarge", 2.2), (125, "enlarge", -2.2)]),
    # 16-20: the longest: shrinkers throughout and a division early; every wrong turn costs a little and
    # they add up, so a careless run ends far below a good one but still brings balls to the pit.
    # Even the best line fills the container only late (for at most a third of the ride), so every
    # enlarger taken or shrinker missed still changes what reaches the pit.
    dict(points=[[0, 0, 0], [0, 0, 40], [20, 0, 90], [20, 0, 140], [-10, 0, 200], [-10, 0, 255]], spawn=40,
         gates=[(32, "x2", "/2"), (72, "+5", "+15"), (112, "+20", "+3"), (152, "+40", "-5"), (192, "+30", "+5"), (232, "-3", "+30")], pickups=[(52, "shrink", 2.2), (92, "enlarge", -2.2), (132, "shrink", -2.2), (172, "enlarge", 2.2), (212, "shrink", 2.2)]),
    dict(points=[[0, 0, 0], [0, 0, 50], [-22, 0, 110], [-22, 0, 170], [8, 0, 230], [8, 0, 265]], spawn=40,
         gates=[(34, "+30", "/2"), (74, "x2", "+4"), (114, "-5", "+5"), (154, "x1.5", "+40"), (194, "x2", "-4"), (236, "+40", "+2")], pickups=[(54, "enlarge", 2.2), (94, "shrink", -2.2), (134, "enlarge", -2.2), (174, "shrink", 2.2), (216, "enlarge", 2.2)]),
    dict(points=[[0, 0, 0], [10, 0, 45], [-10, 0, 95], [14, 0, 150], [-14, 0, 205], [0, 0, 260]], spawn=45,
         gates=[(30, "/2", "x1.5"), (68, "+3", "+20"), (106, "x1.5", "-5"), (144, "+15", "+4"), (182, "x1.5", "/2"), (220, "+2", "+30"), (248, "x1.5", "-2")], pickups=[(48, "shrink", -2.2), (88, "enlarge", 2.2), (126, "shrink", 2.2), (164, "enlarge", -2.2), (202, "shrink", -2.2)]),
    dict(points=[[0, 0, 0], [0, 0, 60], [26, 0, 130], [26, 0, 190], [0, 0, 250], [0, 0, 275]], spawn=45,
         gates=[(34, "x2", "-5"), (74, "/2", "+30"), (114, "+20", "-4"), (154, "+50", "x1.5"), (194, "-6", "+10"), (234, "x1.5", "-3"), (262, "+40", "-3")], pickups=[(54, "enlarge", -2.2), (94, "shrink", 2.2), (134, "enlarge", 2.2), (174, "shrink", -2.2), (214, "enlarge", -2.2)]),
    dict(points=[[0, 0, 0], [8, 0, 45], [-8, 0, 95], [8, 0, 145], [-8, 0, 195], [8, 0, 235], [0, 0, 265]], spawn=50,
         gates=[(30, "x1.5", "/2"), (66, "+4", "+20"), (102, "x1.5", "-4"), (138, "+50", "+3"), (174, "/2", "+30"), (210, "+2", "+40"), (246, "x2", "+3"), (272, "+30", "-2")], pickups=[(48, "shrink", 2.2), (120, "enlarge", -2.2), (156, "enlarge", 2.2), (192, "shrink", 2.2)]),
]


def op(text):
    kind = OPS[text[0]]
    return kind, float(text[1:])


def gate_set(side, text):
    kind, number = op(text)
    colour = GOOD.get(kind) or BAD[kind]
    return [
        {"path": side, "type": "GatePickup", "values": {"gateOperation": {"operationType": kind, "number": number}}},
        {"path": side + "/Panel", "type": "MeshRenderer", "values": {"materials": [{"color": colour + "b0", "shader": "Glass", "gloss": 0.8}]}},
    ]


def level(n, layout):
    track = {"ref": "Track"}
    objects = [
        {"name": "Level", "components": [{
            "type": "LevelManager",
            "uiManager": {"ref": "HUD"}, "pitMultiplier": {"ref": "Pit"},
            "followCam": {"ref": "Cameras/FollowCam"}, "followCamZoomOutFactor": 1.12,
            "minVelocityThreshold": 1.2,
            "fan": {"ref": "Fan"},
            "spawnRange": [{"min": -1.0, "max": 1.0}, {"min": 0.0, "max": 1.6}, {"min": -1.0, "max": 1.0}],
            "unitsToSpawn": layout["spawn"],
            "ballTemplate": {"template": "ball"},
            "objectMaterial": {"color": "#ffffff", "gloss": 0.7},
            "objectScaleRange": {"min": 2.2, "max": 2.8},
            "colorPalette": {"asset": "palette"},
            "forceRange": {"min": 3.0, "max": 6.0},
            "startingCapacity": 100, "capacityChangeFactor": 0.5,
            "pit": {"ref": "Pit/Target"}, "launchAngle": 50, "ballLaunchInterval": 0.01,
            "pitCam": {"ref": "Cameras/PitCam"}, "pitCamTransitionDuration": 1.2,
            "ballSpawnPS": {"ref": "Pit/Pour"}, "ballSpawnPS_StartDelay": 0.6,
            "ballClusterPauseTimeFactor": 0.02}]},
        {"name": "Track", "components": [
            {"type": "PathCreator", "points": layout["points"], "closed": False, "spacing": 0.25},
            {"type": "TrackRibbon", "pathCreator": track}]},
        {"name": "Cameras", "components": [{"type": "CameraBrain", "defaultBlend": 1.1}], "children": [
            {"name": "FollowCam", "components": [
                {"type": "VirtualCamera", "priority": 10, "fieldOfView": 55},
                {"type": "ChaseCamera", "target": {"ref": "Fan"}, "offset": [0, 9.5, -14], "lookAhead": 10}]},
            {"name": "PitCam", "components": [
                {"type": "VirtualCamera", "priority": 0, "fieldOfView": 60, "follow": {"ref": "Pit/CameraSpot"}, "followOffset": [0, 0, 0], "lookAt": {"ref": "Pit/LookAt"}}]}]},
        {"name": "Fan", "template": "fan", "set": [
            {"path": "", "type": "PathFollower", "values": {"pathCreator": track}}]},
        {"name": "HUD", "template": "hud"},
        {"name": "Pit", "template": "pit", "set": [
            {"path": "", "type": "TrackPlacement", "values": {"pathCreator": track, "distance": 0}}]},
    ]
    # The pit stands beyond the end of the track, in its heading.
    length_hint = 10_000
    objects[-1]["set"][0]["values"]["distance"] = length_hint
    for i, (d, left, right) in enumerate(layout["gates"]):
        objects.append({"name": f"Gates{i + 1}", "template": "gatepair", "set": [
            {"path": "", "type": "TrackPlacement", "values": {"pathCreator": track, "distance": d}},
            *gate_set("Left", left), *gate_set("Right", right)]})
    for i, (d, kind, side) in enumerate(layout["pickups"]):
        objects.append({"name": f"Pickup{i + 1}", "template": "enlarger" if kind == "enlarge" else "shrinker", "set": [
            {"path": "", "type": "TrackPlacement", "values": {"pathCreator": track, "distance": d, "sideOffset": side, "height": 1.2}}]})
    return {"objects": objects}


def dump(value, indent=0):
    """JSON as a designer would type it: short lists and objects on one line, the rest indented."""
    flat = json.dumps(value)
    if len(flat) + indent <= 100 or not isinstance(value, (list, dict)):
        return flat.replace(".0,", ",").replace(".0]", "]").replace(".0}", "}")
    pad = " " * (indent + 2)
    if isinstance(value, list):
        return "[\n" + ",\n".join(pad + dump(v, indent + 2) for v in value) + "\n" + " " * indent + "]"
    return "{\n" + ",\n".join(f"{pad}{json.dumps(k)}: {dump(v, indent + 2)}" for k, v in value.items()) + "\n" + " " * indent + "}"


def build_order():
    path = os.path.join(ROOT, "..", "build.json")
    with open(path, "w") as f:
        f.write(dump({"scenes": ["splash", "gamemanager"] + [f"level{n:02}" for n in range(1, len(LEVELS) + 1)]}) + "\n")


for n, layout in enumerate(LEVELS, start=1):
    with open(os.path.join(ROOT, f"level{n:02}.json"), "w") as f:
        f.write(dump(level(n, layout)) + "\n")
build_order()
print(f"wrote {len(LEVELS)} levels and build.json; set numberOfLevels in scenes/gamemanager.json to {len(LEVELS)}")
