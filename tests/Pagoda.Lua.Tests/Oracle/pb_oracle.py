# Google's protobuf (pure-Python parser) as the oracle for the Lua protobuf runtime.
# Usage: pb_oracle.py <descriptor set>; reads a JSON list of requests on stdin and writes a
# JSON list of answers:
#   {"op": "random", "type": T, "seed": S, "count": N} -> [{"hex": ..., "dump": ...}, ...]
#   {"op": "parse", "type": T, "hex": [...]}            -> [{"ok": bool, "dump": ... or null}, ...]
#   {"op": "same", "type": T, "pairs": [[a, b], ...]}   -> [bool, ...] (a and b parse to equal messages)
# A dump lists the present fields by number: {n:value,...}; repeated [..]; maps {k=>v,...}
# sorted by key; integers and enums in decimal, floats as the hex of their double (any NaN
# as nan), strings and bytes in hex.
import json, random, struct, sys
from google.protobuf import descriptor_pb2, descriptor_pool, message_factory
from google.protobuf.descriptor import FieldDescriptor as FD

pool = descriptor_pool.DescriptorPool()
with open(sys.argv[1], "rb") as f:
    for fd in descriptor_pb2.FileDescriptorSet.FromString(f.read()).file:
        pool.Add(fd)
factory = message_factory.MessageFactory(pool)

def cls(name):
    return factory.GetPrototype(pool.FindMessageTypeByName(name))

def is_map(fd):
    return fd.type == FD.TYPE_MESSAGE and fd.message_type.GetOptions().map_entry

def scalar(fd, v):
    t = fd.type
    if t in (FD.TYPE_MESSAGE, FD.TYPE_GROUP): return dump(v)
    if t == FD.TYPE_STRING: return v.encode("utf-8").hex()
    if t == FD.TYPE_BYTES: return v.hex()
    if t == FD.TYPE_BOOL: return "true" if v else "false"
    if t in (FD.TYPE_DOUBLE, FD.TYPE_FLOAT): return "nan" if v != v else struct.pack("<d", v).hex()
    return str(int(v))

def dump(m):
    parts = []
    for fd, v in m.ListFields():
        if is_map(fd):
            kf, vf = fd.message_type.fields_by_name["key"], fd.message_type.fields_by_name["value"]
            items = sorted((scalar(kf, k), scalar(vf, v[k])) for k in v)
            text = "{" + ",".join(k + "=>" + x for k, x in items) + "}"
        elif fd.label == FD.LABEL_REPEATED:
            text = "[" + ",".join(scalar(fd, x) for x in v) + "]"
        else:
            text = scalar(fd, v)
        parts.append("%d:%s" % (fd.number, text))
    return "{" + ",".join(parts) + "}"

S64 = [-2**63, 2**63 - 1, 2**53, -2**53, 2**53 + 1, -2**53 - 1, 0, -1, 1, 2**62]
U64 = [0, 2**64 - 1, 2**53, 2**53 + 1, 2**63, 2**63 - 1, 1]
S32 = [-2**31, 2**31 - 1, 0, -1, 1]
U32 = [0, 2**32 - 1, 1, 2**31]
FLOATS = [0.0, -0.0, float("inf"), float("-inf"), 1.5, 3.4028234663852886e38, 1.401298464324817e-45, -2.5]
DOUBLES = [0.0, -0.0, float("inf"), float("-inf"), 1.7976931348623157e308, 5e-324, 0.1, -1e100]
CHARS = "abcXYZ019 é中😀\u0000"

def pick(rng, edges, lo, hi):
    if rng.random() < 0.4: return rng.choice(edges)
    if rng.random() < 0.5: return rng.randint(max(lo, -1000), min(hi, 1000))
    return rng.randint(lo, hi)

def value(rng, fd, depth):
    t = fd.type
    if t in (FD.TYPE_INT64, FD.TYPE_SINT64, FD.TYPE_SFIXED64): return pick(rng, S64, -2**63, 2**63 - 1)
    if t in (FD.TYPE_UINT64, FD.TYPE_FIXED64): return pick(rng, U64, 0, 2**64 - 1)
    if t in (FD.TYPE_INT32, FD.TYPE_SINT32, FD.TYPE_SFIXED32): return pick(rng, S32, -2**31, 2**31 - 1)
    if t in (FD.TYPE_UINT32, FD.TYPE_FIXED32): return pick(rng, U32, 0, 2**32 - 1)
    if t == FD.TYPE_BOOL: return rng.random() < 0.5
    if t == FD.TYPE_FLOAT:
        if rng.random() < 0.4: return rng.choice(FLOATS)
        return struct.unpack("<f", struct.pack("<f", rng.uniform(-1, 1) * 10 ** rng.randint(-30, 30)))[0]
    if t == FD.TYPE_DOUBLE:
        if rng.random() < 0.4: return rng.choice(DOUBLES)
        return rng.uniform(-1, 1) * 10 ** rng.randint(-300, 300)
    if t == FD.TYPE_STRING: return "".join(rng.choice(CHARS) for _ in range(rng.randint(0, 8)))
    if t == FD.TYPE_BYTES: return bytes(rng.randint(0, 255) for _ in range(rng.randint(0, 10)))
    if t == FD.TYPE_ENUM:
        values = [v.number for v in fd.enum_type.values]
        if fd.enum_type.file.syntax == "proto3" and rng.random() < 0.1: return rng.choice([7, -100, 2**31 - 1])
        return rng.choice(values)
    raise ValueError(t)

def fill(rng, m, depth):
    desc = m.DESCRIPTOR
    chosen = {}
    for o in desc.oneofs:
        if o.fields and rng.random() < 0.7: chosen[o.name] = rng.choice(o.fields).name
    for fd in desc.fields:
        o = fd.containing_oneof
        if o is not None and not (len(o.fields) == 1 and o.name.startswith("_")):
            if chosen.get(o.name) != fd.name: continue
        elif fd.label != FD.LABEL_REQUIRED and rng.random() < 0.45:
            continue
        if is_map(fd):
            kf, vf = fd.message_type.fields_by_name["key"], fd.message_type.fields_by_name["value"]
            target = getattr(m, fd.name)
            for _ in range(rng.randint(0, 3)):
                k = value(rng, kf, depth)
                if vf.type == FD.TYPE_MESSAGE:
                    if depth < 2: fill(rng, target[k], depth + 1)
                else:
                    target[k] = value(rng, vf, depth)
        elif fd.label == FD.LABEL_REPEATED:
            target = getattr(m, fd.name)
            for _ in range(rng.randint(0, 4)):
                if fd.type in (FD.TYPE_MESSAGE, FD.TYPE_GROUP):
                    if depth < 2: fill(rng, target.add(), depth + 1)
                else:
                    target.append(value(rng, fd, depth))
        elif fd.type in (FD.TYPE_MESSAGE, FD.TYPE_GROUP):
            if depth < 2:
                fill(rng, getattr(m, fd.name), depth + 1)
                getattr(m, fd.name).SetInParent()
        else:
            setattr(m, fd.name, value(rng, fd, depth))

def parse(name, data):
    m = cls(name)()
    m.ParseFromString(data)
    return m

out = []
for req in json.load(sys.stdin):
    op, name = req["op"], req["type"]
    if op == "random":
        rng = random.Random(req["seed"])
        answer = []
        for _ in range(req["count"]):
            m = cls(name)()
            fill(rng, m, 0)
            data = m.SerializeToString()
            # The dump of what was sent: a value the encoding leaves out is not in it.
            answer.append({"hex": data.hex(), "dump": dump(parse(name, data))})
    elif op == "parse":
        answer = []
        for h in req["hex"]:
            try:
                answer.append({"ok": True, "dump": dump(parse(name, bytes.fromhex(h)))})
            except Exception as e:
                answer.append({"ok": False, "dump": None, "error": str(e)})
    elif op == "same":
        answer = [parse(name, bytes.fromhex(a)) == parse(name, bytes.fromhex(b)) for a, b in req["pairs"]]
    else:
        raise ValueError(op)
    out.append(answer)
json.dump(out, sys.stdout)
