"""The hero: a low-poly knight built from primitives, and its animator controller."""
from lib import *

SKIN = '#F2C8A0'; TUNIC = '#3B7DD8'; GOLD = '#F4D35E'; BROWN = '#6B4226'; HAIR = '#5A3A22'
PANTS = '#3A3F58'; CAPE = '#D8453B'; STEEL = '#E8EEF5'; SHIELD = '#8E9AAF'

def arm(name, x, extra):
    return node(name, [x, 0.56, 0], children=[
        part('Shoulder', 'Sphere', [0, 0, 0], [0.22, 0.22, 0.22], TUNIC),
        part('Arm', 'Capsule', [0, -0.24, 0], [0.14, 0.22, 0.14], SKIN),
        part('Glove', 'Sphere', [0, -0.48, 0], [0.16, 0.16, 0.16], BROWN),
    ] + extra)

def leg(name, x):
    return node(name, [x, 0.92, 0], children=[
        part('Thigh', 'Capsule', [0, -0.3, 0], [0.19, 0.26, 0.19], PANTS),
        part('Boot', 'Cube', [0, -0.83, 0.04], [0.2, 0.17, 0.3], BROWN),
    ])

def model():
    sword = node('Sword', [0, -0.5, 0.04], children=[
        part('Grip', 'Cube', [0, 0, 0], [0.06, 0.06, 0.2], BROWN),
        part('Guard', 'Cube', [0, 0, 0.11], [0.3, 0.05, 0.06], GOLD),
        part('Blade', 'Cube', [0, 0, 0.55], [0.07, 0.025, 0.82], STEEL, Emission='#2A3440'),
        part('Tip', 'Cube', [0, 0, 0.97], [0.05, 0.025, 0.05], STEEL, rot=[0, 45, 0]),
    ])
    shield = node('Shield', [-0.08, -0.32, 0.06], [0, 0, 90], children=[
        part('Plate', 'Cylinder', [0, 0, 0], [0.46, 0.03, 0.46], SHIELD),
        part('Rim', 'Torus', [0, 0, 0], [0.46, 0.25, 0.46], GOLD),
        part('Boss', 'Sphere', [0, -0.03, 0], [0.12, 0.08, 0.12], GOLD),
    ])
    head = node('Head', [0, 0.86, 0], children=[
        part('Face', 'Sphere', [0, 0, 0], [0.46, 0.46, 0.46], SKIN),
        part('Hair', 'Sphere', [0, 0.09, -0.04], [0.5, 0.36, 0.5], HAIR),
        part('Band', 'Cylinder', [0, 0.1, 0], [0.49, 0.025, 0.49], CAPE),
        part('EyeL', 'Sphere', [-0.09, 0.02, 0.21], [0.06, 0.085, 0.04], '#2B2B3A'),
        part('EyeR', 'Sphere', [0.09, 0.02, 0.21], [0.06, 0.085, 0.04], '#2B2B3A'),
        part('Nose', 'Sphere', [0, -0.04, 0.23], [0.06, 0.06, 0.05], '#E8B48C'),
    ])
    hips = node('Hips', [0, 0.92, 0], children=[
        part('Torso', 'Cube', [0, 0.33, 0], [0.52, 0.56, 0.34], TUNIC),
        part('Tabard', 'Cube', [0, 0.26, 0.175], [0.26, 0.5, 0.02], GOLD),
        part('Belt', 'Cube', [0, 0.06, 0], [0.56, 0.08, 0.38], BROWN),
        part('Buckle', 'Cube', [0, 0.06, 0.2], [0.1, 0.08, 0.03], GOLD, Emission='#3A3010'),
        part('Cape', 'Cube', [0, 0.22, -0.2], [0.5, 0.74, 0.04], CAPE, rot=[10, 0, 0], DoubleSided=True),
        head,
        arm('ArmL', -0.35, [shield]),
        arm('ArmR', 0.35, [sword]),
    ])
    return node('Model', children=[hips, leg('LegL', -0.13), leg('LegR', 0.13)])

# ---------------- animator ----------------

M = 'Model'; H = 'Model/Hips'; HD = 'Model/Hips/Head'; AL = 'Model/Hips/ArmL'; AR = 'Model/Hips/ArmR'; LL = 'Model/LegL'; LR = 'Model/LegR'

def swing(path, length, amp, phase=0.0, base=0.0, axis=0):
    keys = []
    for i in range(5):
        t = length * i / 4
        import math
        v = base + amp * math.cos(2 * math.pi * (i / 4) + phase)
        e = [0.0, 0.0, 0.0]; e[axis] = v
        keys.append([t] + e)
    return rot(path, keys)

def bob(length, low, high, count=2):
    keys = []
    steps = count * 2
    for i in range(steps + 1):
        keys.append([length * i / steps, 0, high if i % 2 == 0 else low, 0])
    return pos(H, keys)

def hold(path, e, length):
    return rot(path, [[0] + e, [length] + e])

def clips():
    c = {}
    c['Idle'] = clip(1.6, [
        pos(H, [[0, 0, 0.92, 0], [0.8, 0, 0.9, 0], [1.6, 0, 0.92, 0]]),
        rot(AL, [[0, 0, 0, -6], [0.8, 0, 0, -10], [1.6, 0, 0, -6]]),
        rot(AR, [[0, -12, 0, 6], [0.8, -16, 0, 10], [1.6, -12, 0, 6]]),
        rot(HD, [[0, 0, 0, 0], [0.8, 3, 0, 0], [1.6, 0, 0, 0]]),
        hold(M, [0, 0, 0], 1.6), hold(LL, [0, 0, 0], 1.6), hold(LR, [0, 0, 0], 1.6),
    ])
    run = lambda: [swing(LL, 0.6, 38), swing(LR, 0.6, -38), swing(AL, 0.6, -32), swing(AR, 0.6, 18, base=-18),
                   bob(0.6, 0.86, 0.93), hold(M, [8, 0, 0], 0.6), hold(HD, [-4, 0, 0], 0.6)]
    c['Run'] = clip(0.6, run(), root=[0, 0, 4.2])
    c['RunBack'] = clip(0.7, [swing(LL, 0.7, -26), swing(LR, 0.7, 26), swing(AL, 0.7, 18), swing(AR, 0.7, -12, base=-18),
                              bob(0.7, 0.88, 0.93), hold(M, [-5, 0, 0], 0.7), hold(HD, [0, 0, 0], 0.7)], root=[0, 0, -2.8])
    for name, sign in (('StrafeL', -1), ('StrafeR', 1)):
        c[name] = clip(0.6, [swing(LL, 0.6, 22, axis=2), swing(LR, 0.6, -22, axis=2), hold(AL, [0, 0, -14], 0.6),
                             hold(AR, [-18, 0, 14], 0.6), bob(0.6, 0.87, 0.93), hold(M, [0, 0, -6 * sign], 0.6), hold(HD, [0, 0, 0], 0.6)],
                        root=[3.2 * sign, 0, 0])
    c['Slash'] = clip(0.55, [
        rot(AR, [[0, -20, 0, 6], [0.12, -165, 0, 24], [0.26, -8, 0, -10], [0.55, -20, 0, 6]]),
        rot(AL, [[0, -20, 0, -10], [0.12, -40, 0, -20], [0.55, -20, 0, -10]]),
        rot(M, [[0, 0, 0, 0], [0.12, 0, -28, 0], [0.26, 8, 26, 0], [0.55, 0, 0, 0]]),
        rot(LL, [[0, -16, 0, 0], [0.55, -16, 0, 0]]), rot(LR, [[0, 18, 0, 0], [0.55, 18, 0, 0]]),
        pos(H, [[0, 0, 0.92, 0], [0.26, 0, 0.86, 0], [0.55, 0, 0.92, 0]]),
    ])
    c['Whirl'] = clip(0.7, [
        rot(M, [[0, 0, 0, 0], [0.233, 0, 240, 0], [0.466, 0, 480, 0], [0.7, 0, 720, 0]]),
        rot(AL, [[0, 0, 0, -10], [0.15, 0, 0, -85], [0.55, 0, 0, -85], [0.7, 0, 0, -10]]),
        rot(AR, [[0, -20, 0, 10], [0.15, -90, 0, 70], [0.55, -90, 0, 70], [0.7, -20, 0, 10]]),
        pos(H, [[0, 0, 0.92, 0], [0.35, 0, 0.86, 0], [0.7, 0, 0.92, 0]]),
        hold(LL, [0, 0, -8], 0.7), hold(LR, [0, 0, 8], 0.7),
    ])
    c['Stomp'] = clip(0.8, [
        pos(H, [[0, 0, 0.92, 0], [0.3, 0, 1.55, 0], [0.42, 0, 0.78, 0], [0.8, 0, 0.92, 0]]),
        rot(LL, [[0, 0, 0, 0], [0.3, -55, 0, 0], [0.42, -10, 0, 0], [0.8, 0, 0, 0]]),
        rot(LR, [[0, 0, 0, 0], [0.3, -35, 0, 0], [0.42, 10, 0, 0], [0.8, 0, 0, 0]]),
        rot(AL, [[0, 0, 0, 0], [0.3, -165, 0, -10], [0.42, -40, 0, -30], [0.8, 0, 0, -6]]),
        rot(AR, [[0, 0, 0, 0], [0.3, -165, 0, 10], [0.42, -40, 0, 30], [0.8, -12, 0, 6]]),
        hold(M, [0, 0, 0], 0.8),
    ])
    c['Jump'] = clip(0.5, [
        hold(LL, [-70, 0, 0], 0.5), hold(LR, [-40, 0, 0], 0.5),
        rot(AL, [[0, -150, 0, -20], [0.25, -140, 0, -25], [0.5, -150, 0, -20]]),
        rot(AR, [[0, -140, 0, 20], [0.25, -130, 0, 25], [0.5, -140, 0, 20]]),
        hold(M, [-6, 0, 0], 0.5), pos(H, [[0, 0, 0.96, 0], [0.5, 0, 0.96, 0]]),
    ])
    c['Fall'] = clip(0.4, [
        swing(AL, 0.4, 25, base=-150), swing(AR, 0.4, -25, base=-150),
        swing(LL, 0.4, 20), swing(LR, 0.4, -20), hold(M, [0, 0, 0], 0.4), pos(H, [[0, 0, 0.92, 0], [0.4, 0, 0.92, 0]]),
    ])
    c['Pain'] = clip(0.45, [
        rot(M, [[0, 0, 0, 0], [0.1, -18, 0, 0], [0.45, 0, 0, 0]]),
        rot(HD, [[0, 0, 0, 0], [0.1, -18, 0, 0], [0.45, 0, 0, 0]]),
        rot(AL, [[0, 0, 0, -10], [0.1, -60, 0, -35], [0.45, 0, 0, -10]]),
        rot(AR, [[0, -12, 0, 10], [0.1, -50, 0, 35], [0.45, -12, 0, 10]]),
    ])
    deaths = {'Death1': [-90, 0, 0], 'Death2': [88, 0, 0], 'Death3': [0, 0, 88]}
    for name, e in deaths.items():
        c[name] = clip(0.9, [
            rot(M, [[0, 0, 0, 0], [0.5] + e, [0.9] + e]),
            pos(M, [[0, 0, 0, 0], [0.5, 0, 0.16, 0], [0.9, 0, 0.16, 0]]),
            rot(AL, [[0, 0, 0, -10], [0.5, -120, 0, -40], [0.9, -120, 0, -40]]),
            rot(AR, [[0, 0, 0, 10], [0.5, -120, 0, 40], [0.9, -120, 0, 40]]),
        ])
    return c

def controller():
    params = [
        {'name': 'WeaponState', 'type': 'int'}, {'name': 'Ability', 'type': 'int'},
        {'name': 'AimX', 'type': 'float'}, {'name': 'AimY', 'type': 'float'},
        {'name': 'Idling', 'type': 'bool', 'default': True}, {'name': 'MoveType', 'type': 'float'},
        {'name': 'Use', 'type': 'trigger'}, {'name': 'Falling', 'type': 'bool'}, {'name': 'Jumping', 'type': 'bool'},
        {'name': 'Jump', 'type': 'trigger'}, {'name': 'JumpTime', 'type': 'float'},
        {'name': 'Pain', 'type': 'trigger'}, {'name': 'Death', 'type': 'int'},
    ]
    exit_to = lambda t: {'type': 'ExitState', 'idleName': 'Idle', 'runName': 'Run', 'exitTime': t}
    hit = lambda t: {'type': 'BasicHitCheck', 'colliderTestTime': t}
    loco = lambda n, clipname: {'name': n, 'clip': clipname, 'loop': True, 'hooks': ['TestingRoot']}
    states = [
        {'name': 'Idle', 'clip': 'Idle', 'loop': True},
        loco('Run', 'Run'), loco('RunBack', 'RunBack'), loco('StrafeL', 'StrafeL'), loco('StrafeR', 'StrafeR'),
        {'name': 'Slash', 'clip': 'Slash', 'hooks': [hit(0.42), exit_to(0.92)]},
        {'name': 'Whirl', 'clip': 'Whirl', 'hooks': [hit(0.55), exit_to(0.95)]},
        {'name': 'Stomp', 'clip': 'Stomp', 'hooks': [hit(0.52), exit_to(0.95)]},
        # The jump plays at the pace the controller gives for the arc ("JumpTime": steps to the apex / 90).
        {'name': 'Jump', 'clip': 'Jump', 'loop': True, 'speedParameter': 'JumpTime', 'hooks': ['RootMotionOff']},
        {'name': 'Fall', 'clip': 'Fall', 'loop': True, 'hooks': ['RootMotionOff']},
        {'name': 'Pain', 'clip': 'Pain', 'hooks': ['ExitPain', exit_to(0.85)]},
        {'name': 'Death1', 'clip': 'Death1', 'hooks': ['RootMotionOff']},
        {'name': 'Death2', 'clip': 'Death2', 'hooks': ['RootMotionOff']},
        {'name': 'Death3', 'clip': 'Death3', 'hooks': ['RootMotionOff']},
    ]
    alive = cond('Death', 'equals', 0)
    t = []
    for i in (1, 2, 3):
        t.append(tr('Any', f'Death{i}', [cond('Death', 'equals', i)], 0.1))
    t.append(tr('Any', 'Jump', [cond('Jump'), alive], 0.05))
    for i, name in enumerate(('Slash', 'Whirl', 'Stomp')):
        t.append(tr('Any', name, [cond('Use'), cond('Ability', 'equals', i), cond('Jumping', 'false'), alive], 0.05))
    t.append(tr('Any', 'Pain', [cond('Pain'), cond('Jumping', 'false'), cond('Falling', 'false'), alive], 0.05))
    t.append(tr('Jump', 'Fall', [cond('Jumping', 'false'), cond('Falling')], 0.1))
    t.append(tr('Jump', 'Idle', [cond('Jumping', 'false'), cond('Falling', 'false')], 0.1))
    loco_of = [('Run', 0), ('StrafeR', 1), ('RunBack', 2), ('StrafeL', 3)]
    for name, mt in loco_of:
        t.append(tr('Idle', name, [cond('Idling', 'false'), cond('MoveType', 'greater', mt - 0.5), cond('MoveType', 'less', mt + 0.5)], 0.12))
    for name, mt in loco_of:
        t.append(tr(name, 'Idle', [cond('Idling')], 0.15))
        t.append(tr(name, 'Idle', [cond('MoveType', 'greater', mt + 0.5)], 0.1))
        t.append(tr(name, 'Idle', [cond('MoveType', 'less', mt - 0.5)], 0.1))
        t.append(tr(name, 'Fall', [cond('Falling')], 0.1))
    t.append(tr('Idle', 'Fall', [cond('Falling')], 0.1))
    t.append(tr('Fall', 'Idle', [cond('Falling', 'false')], 0.1))
    # Should an exit hook be missing, an attack or pain still ends with its clip.
    for name in ('Slash', 'Whirl', 'Stomp', 'Pain'):
        t.append(tr(name, 'Idle', None, 0.1, exit_time=1.0))
    return {'name': 'Hero', 'parameters': params, 'clips': clips(),
            'layers': [{'name': 'Base', 'defaultState': 'Idle', 'states': states, 'transitions': t}]}

def write_controller():
    write('Sandbox/Player/Hero.controller.json', controller())
