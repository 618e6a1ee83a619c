-- Chip and money texts as the game's screens show them, and what players type read back.
-- Run: felt script content/examples/xutils-numbers.lua
-- The separators follow the current culture (LANG); under en_US or C they are "," and ".".
local U = Extension.XUtils

print("FormatNumber")
for _, n in ipairs({ 9999, -9999, 10000, 123456, 999999, 1000000, 1234567, 2500000000, -20000 }) do
    print(string.format("  %12d -> %s", n, U.FormatNumber(n)))
end

print("FormatNumberToChinese (with the symbol, without)")
for _, n in ipairs({ 9999, 12345, -12345, 100000000, 150000000 }) do
    print(string.format("  %12d -> %s  %s", n, U.FormatNumberToChinese(n, true), U.FormatNumberToChinese(n, false)))
end

print("StringToNumber")
for _, text in ipairs({ "1,234", "1.5k", "2B", "3万", "1.2亿", "abcK", "" }) do
    print(string.format("  %-10s -> %.0f", string.format("%q", text), U.StringToNumber(text)))
end
