# Packs each case with Python's struct: reads [[format, [value...]], ...] as JSON on stdin and
# writes, per case, the packed bytes in hex or null when Python refuses the values.
# A value is {"i": "<decimal>"} (an int), {"f": "<repr>"} (a float) or {"s": "<hex>"} (bytes).
import json, struct, sys

def value(v):
    if "i" in v: return int(v["i"])
    if "f" in v: return float(v["f"])
    return bytes.fromhex(v["s"])

out = []
for fmt, values in json.load(sys.stdin):
    try:
        out.append(struct.pack(fmt, *[value(v) for v in values]).hex())
    except (struct.error, OverflowError, TypeError):
        out.append(None)
json.dump(out, sys.stdout)
