#!/usr/bin/env python3
"""Writes the ten level scenes of content/scenes from the layouts below.

A layout is the track's control points, its gates (pairs of operations at a distance along the
track) and its pickups. Edit a layout and run this again; or edit the scene files by hand.
"""
import json, os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "scenes")

GOOD = {"Addition": "#4fd98a", "Multiplication": "#4fb8ff"}
BAD = {"Subtraction": "#ff8a5c", "Division": "#ff5c7a"}
OPS = {"+": "Addition", "-": "Subtraction", "x": "Multiplication", "/": "Division"}

# distance along the track, (left op, right op); an op is "x2", "+10", "-5", "/2", "x1.5".
LEVELS = [
    dict(points=[[0, 0, 0], [0, 0, 60], [0, 0, 120]], spawn=20,
         gates=[(35, "+10", "-5"), (80, "x2", "-10")], pickups=[(58, "enlarge", 0)]),
    dict(points=[[0, 0, 0], [0, 0, 40], [8, 0, 80], [0, 0, 130]], spawn=20,
         gates=[(35, "+15", "/2"), (95, "x2", "-20")], pickups=[(62, "enlarge", -1.5)]),
    dict(points=[[0, 0, 0], [0, 0, 40], [-12, 0, 85], [-6, 0, 140]], spawn=25,
         gates=[(30, "x1.5", "+5"), (75, "-10", "x2"), (118, "+20", "/2")], pickups=[(52, "shrink", 1.5), (98, "enlarge", -1.5)]),
    dict(points=[[0, 0, 0], [0, 0, 45], [14, 0, 90], [14, 0, 150]], spawn=25,
         gates=[(32, "/2", "+20"), (70, "x3", "-30"), (125, "-15", "x1.5")], pickups=[(50, "enlarge", 1.5), (100, "shrink", -1.5), (140, "enlarge", 1.5)]),
    dict(points=[[0, 0, 0], [0, 0, 35], [10, 0, 70], [-10, 0, 110], [0, 0, 160]], spawn=30,
         gates=[(30, "x2", "+10"), (66, "-20", "x1.5"), (104, "+25", "/3"), (140, "x2", "-40")], pickups=[(48, "shrink", 0), (86, "enlarge", 1.5), (122, "enlarge", -1.5)]),
    dict(points=[[0, 0, 0], [0, 0, 50], [-18, 0, 100], [-18, 0, 170]], spawn=30,
         gates=[(34, "+30", "x1.5"), (72, "/2", "-10"), (110, "x2", "+40"), (150, "-25", "x1.5")], pickups=[(54, "enlarge", -1.5), (92, "shrink", 1.5), (130, "enlarge", 0)]),
    dict(points=[[0, 0, 0], [0, 0, 40], [16, 0, 80], [16, 0, 120], [0, 0, 175]], spawn=35,
         gates=[(30, "x2", "x1.5"), (68, "-30", "/2"), (106, "+50", "x2"), (148, "x1.5", "-40")], pickups=[(50, "shrink", -1.5), (88, "enlarge", 1.5), (126, "enlarge", -1.5), (162, "shrink", 1.5)]),
    dict(points=[[0, 0, 0], [0, 0, 45], [-14, 0, 90], [8, 0, 140], [8, 0, 190]], spawn=35,
         gates=[(32, "+20", "x2"), (70, "x1.5", "-15"), (110, "/3", "-50"), (150, "x2", "+60"), (178, "-35", "x1.5")], pickups=[(52, "enlarge", 0), (90, "shrink", 1.5), (130, "enlarge", -1.5)]),
    dict(points=[[0, 0, 0], [0, 0, 40], [18, 0, 85], [0, 0, 130], [-18, 0, 175], [-18, 0, 210]], spawn=40,
         gates=[(30, "x1.5", "+15"), (66, "-20", "/2"), (102, "x2", "x1.5"), (140, "+40", "-60"), (178, "/2", "x2")], pickups=[(48, "shrink", 1.5), (84, "enlarge", -1.5), (120, "enlarge", 1.5), (160, "shrink", 0), (196, "enlarge", 0)]),
    dict(points=[[0, 0, 0], [0, 0, 40], [-16, 0, 85], [10, 0, 135], [10, 0, 180], [-6, 0, 230]], spawn=40,
         gates=[(28, "x2", "+25"), (62, "/2", "-30"), (98, "x1.5", "x2"), (134, "-50", "/3"), (170, "+60", "x1.5"), (206, "x2", "-70")], pickups=[(45, "enlarge", -1.5), (80, "shrink", 1.5), (116, "enlarge", 1.5), (152, "shrink", -1.5), (190, "enlarge", 0)]),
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


for n, layout in enumerate(LEVELS, start=1):
    with open(os.path.join(ROOT, f"level{n:02}.json"), "w") as f:
        json.dump(level(n, layout), f, indent=1)
        f.write("\n")
print(f"wrote {len(LEVELS)} levels")
