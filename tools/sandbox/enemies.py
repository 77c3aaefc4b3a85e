"""The two enemy kinds: a club-swinging grunt and a spitter that shoots globs, with their controllers."""
import math
from lib import *
from hero import swing, hold

BAR = lambda y: node('Bar', [0, y, 0], scale=[-1.1, 0.14, 1], comps=[
    mesh('Quad', '#FFFFFF', TexturePath='Sandbox/Textures/BarHealthy', TextureScale=[0.5, 1], TextureOffset=[1, 0], Transparent=True, Unlit=True, DoubleSided=True),
    {'type': 'Billboard2'}])
SHADOW = lambda r: part('Shadow', 'Cylinder', [0, 0.02, 0], [r, 0.005, r], '#00000050', Transparent=True, Unlit=True)
DOT = node('RadarDot', [0, 0, 0], scale=[0.01, 0.01, 0.01], comps=[mesh('Sphere', '#FF5A5A00', Transparent=True, Unlit=True), {'type': 'RadarDot'}])
TEXTURES = [asset('Sandbox/Textures/BarHealthy'), asset('Sandbox/Textures/BarHurt'), asset('Sandbox/Textures/BarCritical')]

def ability(name, range_, cone, low, high, rate, weapon):
    return {'ability': {'name': name, 'desc': f'{name}: {low:g} to {high:g} damage within {range_:g}', 'rateOfFire': rate, 'weaponState': weapon,
                        'collChecks': [{'checkType': 'angleRange', 'conicAngle': cone, 'range': range_,
                                        'spawns': [{'name': name, 'lowValue': low, 'highValue': high}]}]}}

def fighter(name, model, height, health, ability_, visual, radius, bar_y, controller):
    return node(name, comps=[
        {'type': 'CapsuleCollider', 'Center': [0, height / 2, 0], 'Radius': radius, 'Height': height},
        {'type': 'Animator', 'Controller': asset(controller)},
        {'type': 'Stats', 'health': health, 'teamName': 'Monsters', 'allyTypes': ['Monster'], 'enemieTypes': ['Player', 'Hero'],
         'healthBar': ref('Bar'), 'healthTextures': TEXTURES},
        {'type': 'EnemyController', 'abilities': [ability_], 'visualRange': visual, 'WeaponState': 0,
         'hitReport': asset('Sandbox/Effects/HurtNumber'), 'particleHit': asset('Sandbox/Effects/HitSpark')},
    ], children=[model, SHADOW(radius * 2.2), BAR(bar_y), DOT])

# ---------------- grunt ----------------

G_SKIN = '#6FAF45'; G_DARK = '#4F8A30'; G_BELLY = '#A8D67A'; G_CLOTH = '#8A5A3A'; WOOD = '#7A5230'

def grunt_model():
    club = node('Club', [0, -0.62, 0.05], children=[
        part('Handle', 'Cylinder', [0, 0, 0.25], [0.09, 0.28, 0.09], WOOD, rot=[90, 0, 0]),
        part('Knob', 'Sphere', [0, 0, 0.68], [0.32, 0.32, 0.42], '#8E6238'),
        part('Spike1', 'Cone', [0, 0.14, 0.7], [0.08, 0.14, 0.08], '#E8E0D0'),
        part('Spike2', 'Cone', [0.14, 0, 0.7], [0.08, 0.14, 0.08], '#E8E0D0', rot=[0, 0, -90]),
        part('Spike3', 'Cone', [-0.14, 0, 0.7], [0.08, 0.14, 0.08], '#E8E0D0', rot=[0, 0, 90]),
    ])
    def arm(n, x, extra):
        return node(n, [x, 0.55, 0], children=[
            part('Shoulder', 'Sphere', [0, 0, 0], [0.34, 0.3, 0.3], G_DARK),
            part('Arm', 'Capsule', [0, -0.3, 0], [0.22, 0.26, 0.22], G_SKIN),
            part('Fist', 'Sphere', [0, -0.6, 0], [0.26, 0.26, 0.26], G_DARK),
        ] + extra)
    def leg(n, x):
        return node(n, [x, 0.82, 0], children=[
            part('Leg', 'Capsule', [0, -0.4, 0], [0.26, 0.28, 0.26], G_DARK),
            part('Foot', 'Cube', [0, -0.78, 0.06], [0.26, 0.12, 0.34], '#3E2A1C'),
        ])
    head = node('Head', [0, 0.98, 0.06], children=[
        part('Skull', 'Sphere', [0, 0, 0], [0.56, 0.5, 0.52], G_SKIN),
        part('Jaw', 'Cube', [0, -0.16, 0.1], [0.44, 0.15, 0.32], G_DARK),
        part('TuskL', 'Cone', [-0.13, -0.1, 0.25], [0.06, 0.14, 0.06], '#FFF6E0'),
        part('TuskR', 'Cone', [0.13, -0.1, 0.25], [0.06, 0.14, 0.06], '#FFF6E0'),
        part('Brow', 'Cube', [0, 0.1, 0.22], [0.4, 0.07, 0.1], G_DARK, rot=[-10, 0, 0]),
        part('EyeL', 'Sphere', [-0.11, 0.03, 0.24], [0.08, 0.07, 0.04], '#FFE14D', Emission='#806A10'),
        part('EyeR', 'Sphere', [0.11, 0.03, 0.24], [0.08, 0.07, 0.04], '#FFE14D', Emission='#806A10'),
        part('EarL', 'Cone', [-0.3, 0.02, 0], [0.12, 0.22, 0.08], G_SKIN, rot=[0, 0, 80]),
        part('EarR', 'Cone', [0.3, 0.02, 0], [0.12, 0.22, 0.08], G_SKIN, rot=[0, 0, -80]),
    ])
    hips = node('Hips', [0, 0.82, 0], children=[
        part('Body', 'Sphere', [0, 0.38, 0], [0.95, 0.9, 0.78], G_SKIN),
        part('Belly', 'Sphere', [0, 0.3, 0.2], [0.64, 0.6, 0.42], G_BELLY),
        part('Loincloth', 'Cube', [0, 0.02, 0], [0.7, 0.24, 0.6], G_CLOTH),
        part('Strap', 'Cube', [0, 0.45, 0], [0.98, 0.1, 0.8], G_CLOTH, rot=[0, 0, 35]),
        head, arm('ArmL', -0.52, []), arm('ArmR', 0.52, [club]),
    ])
    return node('Model', children=[hips, leg('LegL', -0.22), leg('LegR', 0.22)])

# ---------------- spitter ----------------

S_BODY = '#9B59B6'; S_BELLY = '#E3B5F0'; S_DARK = '#6C3483'

def spitter_model():
    legs = []
    for i, (x, z) in enumerate([(-0.35, 0.3), (0.35, 0.3), (-0.35, -0.3), (0.35, -0.3)]):
        legs.append(node(f'Leg{i}', [x, 0.3, z], children=[part('Foot', 'Capsule', [0, -0.16, 0], [0.16, 0.16, 0.16], S_DARK)]))
    spikes = [part(f'Spike{i}', 'Cone', [0, 1.0 - i * 0.08, -0.15 - i * 0.2], [0.16, 0.3, 0.16], '#F5CBA7', rot=[-30 - i * 15, 0, 0]) for i in range(3)]
    body = node('Body', [0, 0.62, 0], children=[
        part('Shell', 'Sphere', [0, 0, 0], [0.95, 0.85, 1.0], S_BODY),
        part('Belly', 'Sphere', [0, -0.12, 0.18], [0.7, 0.55, 0.7], S_BELLY),
        part('Eye', 'Sphere', [0, 0.22, 0.36], [0.36, 0.36, 0.3], '#FFFFFF'),
        part('Pupil', 'Sphere', [0, 0.22, 0.5], [0.16, 0.18, 0.06], '#1E1E2A'),
        part('Lid', 'Sphere', [0, 0.32, 0.34], [0.4, 0.2, 0.32], S_DARK),
        part('Snout', 'Cylinder', [0, -0.08, 0.5], [0.26, 0.12, 0.26], S_DARK, rot=[90, 0, 0]),
        part('Lips', 'Torus', [0, -0.08, 0.62], [0.3, 0.4, 0.3], '#F1948A', rot=[90, 0, 0]),
    ] + spikes)
    glob = node('Glob', [0, 0.54, 0.7], active=False, children=[
        part('Core', 'Sphere', [0, 0, 0], [0.3, 0.3, 0.36], '#9BE564', Emission='#4C8A1A', Unlit=True),
        part('Trail', 'Sphere', [0, 0, -0.25], [0.18, 0.18, 0.3], '#C9F59A', Transparent=True, Unlit=True),
    ])
    return node('Model', children=[body, glob] + legs)

# ---------------- controllers ----------------

def enemy_controller(name, kind):
    params = [{'name': 'WeaponState', 'type': 'int'}, {'name': 'Idling', 'type': 'bool', 'default': True},
              {'name': 'Use', 'type': 'trigger'}, {'name': 'NonCombat', 'type': 'bool'}, {'name': 'BackUp', 'type': 'bool'},
              {'name': 'Pain', 'type': 'trigger'}, {'name': 'Death', 'type': 'int'}]
    c = {}
    if kind == 'grunt':
        H, AL, AR, LL, LR, M, HD = 'Model/Hips', 'Model/Hips/ArmL', 'Model/Hips/ArmR', 'Model/LegL', 'Model/LegR', 'Model', 'Model/Hips/Head'
        c['Idle'] = clip(1.4, [pos(H, [[0, 0, 0.82, 0], [0.7, 0, 0.79, 0], [1.4, 0, 0.82, 0]]),
                               rot(AL, [[0, 0, 0, -8], [0.7, 0, 0, -14], [1.4, 0, 0, -8]]),
                               rot(AR, [[0, -20, 0, 8], [0.7, -26, 0, 14], [1.4, -20, 0, 8]]),
                               hold(M, [0, 0, 0], 1.4), hold(LL, [0, 0, 0], 1.4), hold(LR, [0, 0, 0], 1.4), hold(HD, [0, 0, 0], 1.4)])
        walk = lambda length, amp, lean: [swing(LL, length, amp), swing(LR, length, -amp), swing(AL, length, -amp * 0.8),
                                          swing(AR, length, amp * 0.4, base=-25), hold(M, [lean, 0, 0], length),
                                          pos(H, [[0, 0, 0.82, 0], [length / 4, 0, 0.76, 0], [length / 2, 0, 0.82, 0], [3 * length / 4, 0, 0.76, 0], [length, 0, 0.82, 0]])]
        c['Run'] = clip(0.7, walk(0.7, 34, 10), root=[0, 0, 2.8])
        c['BackUp'] = clip(0.8, walk(0.8, -22, -6), root=[0, 0, -1.7])
        c['Attack'] = clip(1.0, [rot(AR, [[0, -25, 0, 8], [0.38, -175, 0, 20], [0.52, -15, 0, -5], [1.0, -25, 0, 8]]),
                                 rot(M, [[0, 0, 0, 0], [0.38, -6, -25, 0], [0.52, 12, 20, 0], [1.0, 0, 0, 0]]),
                                 rot(LL, [[0, 0, 0, 0], [0.52, -20, 0, 0], [1.0, 0, 0, 0]]),
                                 pos(H, [[0, 0, 0.82, 0], [0.52, 0, 0.72, 0], [1.0, 0, 0.82, 0]])])
        c['Pain'] = clip(0.5, [rot(M, [[0, 0, 0, 0], [0.12, -20, 0, 0], [0.5, 0, 0, 0]]), rot(HD, [[0, 0, 0, 0], [0.12, -25, 0, 0], [0.5, 0, 0, 0]])])
        c['Cheer'] = clip(0.8, [rot(AL, [[0, -170, 0, -20], [0.4, -150, 0, -30], [0.8, -170, 0, -20]]),
                                rot(AR, [[0, -170, 0, 20], [0.4, -150, 0, 30], [0.8, -170, 0, 20]]),
                                pos(H, [[0, 0, 0.82, 0], [0.4, 0, 1.0, 0], [0.8, 0, 0.82, 0]])])
        arms_limp = [rot(AL, [[0, 0, 0, -10], [0.6, -100, 0, -50], [1.0, -100, 0, -50]]), rot(AR, [[0, 0, 0, 10], [0.6, -100, 0, 50], [1.0, -100, 0, 50]])]
    else:
        B, G, M = 'Model/Body', 'Model/Glob', 'Model'
        legs = [f'Model/Leg{i}' for i in range(4)]
        c['Idle'] = clip(1.2, [pos(B, [[0, 0, 0.62, 0], [0.6, 0, 0.58, 0], [1.2, 0, 0.62, 0]]),
                               curve(B, 'localScale', [[0, 1, 1, 1], [0.6, 1.05, 0.94, 1.05], [1.2, 1, 1, 1]]),
                               hold(M, [0, 0, 0], 1.2), active(G, [[0, False]])])
        hop = lambda length: [curve(B, 'localScale', [[0, 1, 1, 1], [length / 2, 0.95, 1.08, 0.95], [length, 1, 1, 1]]),
                              pos(B, [[0, 0, 0.62, 0], [length / 2, 0, 0.72, 0], [length, 0, 0.62, 0]])] + \
                             [swing(l, length, 30 if i % 2 else -30) for i, l in enumerate(legs)]
        c['Run'] = clip(0.5, hop(0.5) + [hold(M, [6, 0, 0], 0.5), active(G, [[0, False]])], root=[0, 0, 1.9])
        c['BackUp'] = clip(0.6, hop(0.6) + [hold(M, [-6, 0, 0], 0.6), active(G, [[0, False]])], root=[0, 0, -1.4])
        c['Attack'] = clip(0.9, [curve(B, 'localScale', [[0, 1, 1, 1], [0.3, 1.12, 0.86, 1.12], [0.4, 0.9, 1.12, 0.9], [0.9, 1, 1, 1]]),
                                 rot(M, [[0, 0, 0, 0], [0.3, 10, 0, 0], [0.4, -12, 0, 0], [0.9, 0, 0, 0]]),
                                 active(G, [[0, False], [0.38, True], [0.62, False]]),
                                 pos(G, [[0, 0, 0.54, 0.7], [0.38, 0, 0.54, 0.7], [0.62, 0, 0.54, 9.5], [0.9, 0, 0.54, 0.7]])])
        c['Pain'] = clip(0.5, [curve(B, 'localScale', [[0, 1, 1, 1], [0.1, 1.2, 0.8, 1.2], [0.5, 1, 1, 1]]), rot(M, [[0, 0, 0, 0], [0.1, -15, 0, 0], [0.5, 0, 0, 0]])])
        c['Cheer'] = clip(0.6, hop(0.6) + [rot(M, [[0, 0, 0, 0], [0.3, 0, 180, 0], [0.6, 0, 360, 0]])])
        arms_limp = [curve(B, 'localScale', [[0, 1, 1, 1], [1.0, 1.15, 0.6, 1.15]])]
    # The body falls, lies a moment, sinks into the floor and is gone with its shadow: a body lying along
    # the view of a high camera read as one standing with its arms up.
    for i, e in enumerate(([-88, 0, 0], [85, 0, 0], [0, 0, 88]), 1):
        c[f'Death{i}'] = clip(2.4, [rot('Model', [[0, 0, 0, 0], [0.55] + e, [2.4] + e]),
                                    pos('Model', [[0, 0, 0, 0], [0.55, 0, 0.2, 0], [1.4, 0, 0.2, 0], [2.3, 0, -1.2, 0], [2.4, 0, -1.2, 0]]),
                                    active('Model', [[0, True], [2.3, False]]), active('Shadow', [[0, True], [1.8, False]])] + arms_limp)
    hit = {'type': 'EnemyHitCheck', 'colliderTestTime': 0.52 if kind == 'grunt' else 0.66}
    exit_to = lambda t: {'type': 'ExitState', 'idleName': 'Idle', 'runName': 'Run', 'exitTime': t}
    states = [{'name': 'Idle', 'clip': 'Idle', 'loop': True}, {'name': 'Run', 'clip': 'Run', 'loop': True},
              {'name': 'BackUp', 'clip': 'BackUp', 'loop': True},
              {'name': 'Attack', 'clip': 'Attack', 'hooks': [hit, exit_to(0.95)]},
              {'name': 'Pain', 'clip': 'Pain', 'hooks': ['ExitPain', exit_to(0.9)]},
              {'name': 'Cheer', 'clip': 'Cheer', 'loop': True},
              {'name': 'Death1', 'clip': 'Death1', 'hooks': ['RootMotionOff']},
              {'name': 'Death2', 'clip': 'Death2', 'hooks': ['RootMotionOff']},
              {'name': 'Death3', 'clip': 'Death3', 'hooks': ['RootMotionOff']}]
    alive = cond('Death', 'equals', 0)
    t = [tr('Any', f'Death{i}', [cond('Death', 'equals', i)], 0.1) for i in (1, 2, 3)]
    t += [tr('Any', 'Pain', [cond('Pain'), alive], 0.05),
          tr('Any', 'Attack', [cond('Use'), alive], 0.08),
          tr('Idle', 'Cheer', [cond('NonCombat')], 0.2),
          tr('Idle', 'BackUp', [cond('BackUp')], 0.12), tr('Run', 'BackUp', [cond('BackUp')], 0.12),
          tr('BackUp', 'Idle', [cond('BackUp', 'false')], 0.12),
          tr('Idle', 'Run', [cond('Idling', 'false'), cond('BackUp', 'false'), cond('NonCombat', 'false')], 0.12),
          tr('Run', 'Idle', [cond('Idling')], 0.15),
          tr('Run', 'Cheer', [cond('NonCombat')], 0.2),
          tr('Attack', 'Idle', None, 0.1, exit_time=1.0), tr('Pain', 'Idle', None, 0.1, exit_time=1.0)]
    return {'name': name, 'parameters': params, 'clips': c,
            'layers': [{'name': 'Base', 'defaultState': 'Idle', 'states': states, 'transitions': t}]}

def write_all():
    write('Sandbox/Enemies/Grunt.controller.json', enemy_controller('Grunt', 'grunt'))
    write('Sandbox/Enemies/Spitter.controller.json', enemy_controller('Spitter', 'spitter'))
    # Tuned for a new player: short sight, so an alert (which reaches four times it) wakes a part of the
    # arena, not all of it; modest blows and slow globs, so two or three at once can be fought.
    write('Sandbox/Enemies/Grunt.json', fighter('Grunt', grunt_model(), 2.1, 60, ability('Club', 2.1, 100, 5, 8, 1.8, 1), 4.5, 0.55, 2.45, 'Sandbox/Enemies/Grunt'))
    write('Sandbox/Enemies/Spitter.json', fighter('Spitter', spitter_model(), 1.5, 40, ability('Glob', 8, 50, 3, 6, 2.6, 2), 6, 0.55, 1.85, 'Sandbox/Enemies/Spitter'))
